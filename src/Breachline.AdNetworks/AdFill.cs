namespace Breachline.AdNetworks;

/// <summary>What a network's loads do on the desktop.</summary>
public enum FillMode
{
    /// <summary>Every load fills, <see cref="AdFill.LoadSeconds"/> after it was asked for.</summary>
    Always,

    /// <summary>No load ever fills; each fails with "No fill".</summary>
    Never,

    /// <summary>The SDK is broken: every call into it throws <see cref="AdNetworkException"/>.</summary>
    Broken,
}

/// <summary>Raised by a network set to <see cref="FillMode.Broken"/>, as a crashing SDK would.</summary>
public sealed class AdNetworkException(string message) : Exception(message);

/// <summary>
/// Fill of one network: the mode, how long a load takes (real seconds) and how many of the first loads fail.
/// "Always ready" is <c>Always</c> with 0 s; "ready after N seconds" is <c>Always</c> with N; "fail to load K
/// times" sets <see cref="FailLoads"/> to K (each failing load also takes <see cref="LoadSeconds"/>).
/// </summary>
public sealed class AdFill
{
    private int _failuresLeft;

    public AdFill(FillMode mode = FillMode.Always, float loadSeconds = 0f, int failLoads = 0)
    {
        Mode = mode;
        LoadSeconds = Math.Max(0f, loadSeconds);
        FailLoads = Math.Max(0, failLoads);
        _failuresLeft = FailLoads;
    }

    public FillMode Mode { get; }
    public float LoadSeconds { get; }
    public int FailLoads { get; }

    /// <summary>Failures still to come before loads follow <see cref="Mode"/>.</summary>
    public int FailuresLeft => _failuresLeft;

    public static AdFill AlwaysReady => new(FillMode.Always);
    public static AdFill NeverReady => new(FillMode.Never);
    public static AdFill ThrowingSdk => new(FillMode.Broken);
    public static AdFill ReadyAfter(float seconds) => new(FillMode.Always, seconds);
    public static AdFill FailFirst(int loads, float loadSeconds = 0f) => new(FillMode.Always, loadSeconds, loads);

    /// <summary>Decides the outcome of the next load; true if it fills.</summary>
    internal bool NextLoadFills()
    {
        if (_failuresLeft > 0)
        {
            _failuresLeft--;
            return false;
        }
        return Mode == FillMode.Always;
    }

    internal void ThrowIfBroken(string network)
    {
        if (Mode == FillMode.Broken) throw new AdNetworkException(network + " SDK is not available on this device.");
    }

    public AdFill Copy() => new(Mode, LoadSeconds, FailLoads);

    public override string ToString() => Mode + ", load " + LoadSeconds + " s, fail first " + FailLoads;
}
