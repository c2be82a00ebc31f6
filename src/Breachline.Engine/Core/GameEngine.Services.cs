namespace Breachline.Engine;

public sealed partial class GameEngine
{
    private static int _scratchCounter;

    public AppServices App { get; private set; } = null!;
    public Net Net { get; private set; } = null!;
    public RemoteSettings RemoteSettings { get; private set; } = null!;

    partial void InitServices()
    {
        // Without a data folder (tests) the engine gets a scratch folder of its own, so nothing leaks between runs.
        var data = Options.DataPath ?? Path.Combine(Path.GetTempPath(), "breachline-scratch-" + Environment.ProcessId + "-" + Interlocked.Increment(ref _scratchCounter));
        App = new AppServices(data, Options.UrlOpener);
        Net = new Net();
        if (Options.Offline) Net.Override = NetReachability.NotReachable;
        RemoteSettings = new RemoteSettings(Options.RemoteSettingsUrl, data, Net);
        RemoteSettings.Begin();
    }

    partial void PollServices() => RemoteSettings.Poll();
}
