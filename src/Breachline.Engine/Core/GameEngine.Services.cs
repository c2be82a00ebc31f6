namespace Breachline.Engine.Core;

public sealed partial class GameEngine
{
    private static int _scratchCounter;

    public AppServices App { get; private set; } = null!;
    public Net Net { get; private set; } = null!;
    public RemoteSettings RemoteSettings { get; private set; } = null!;

    private BuildSettings? _build;

    /// <summary>The build settings: given at start, or read once from the content and data folders.</summary>
    public BuildSettings Build => _build ??= BuildSettings.FromFolders(App.ContentPath, Options.DataPath);

    partial void InitServices()
    {
        // Without a data folder (tests) the engine gets a scratch folder of its own, so nothing leaks between runs.
        var data = Options.DataPath ?? Path.Combine(Path.GetTempPath(), "breachline-scratch-" + Environment.ProcessId + "-" + Interlocked.Increment(ref _scratchCounter));
        App = new AppServices(data, Options.UrlOpener, contentPath: Options.ContentPath);
        _build = Options.Build;
        Net = new Net();
        if (Options.Offline) Net.Override = NetReachability.NotReachable;
        RemoteSettings = new RemoteSettings(Options.RemoteSettingsUrl ?? Options.Build?.RemoteSettingsUrl, data, Net);
        RemoteSettings.Begin();
    }

    partial void PollServices() => RemoteSettings.Poll();
}
