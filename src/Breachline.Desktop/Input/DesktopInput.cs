using Breachline.Desktop.Hosting;
using Breachline.Engine;

namespace Breachline.Desktop.Input;

/// <summary>
/// The window's input devices for the engine, polled at the start of each frame: reads the devices, decides whether
/// the mouse is held (<see cref="PointerCaptureRule"/>), feeds the engine (<see cref="DeviceFeed"/>), and keeps the
/// player's bindings table in the data folder (<see cref="BindingsKeeper"/>).
/// <para>Menus: while the mouse is free, arrow keys, the d-pad and the left stick move the UI selection and Enter or
/// pad A press it: the engine's keyboard navigation, switched on here while the mouse is free and off while it is
/// held, unless <see cref="ManageNavigation"/> is off.</para>
/// </summary>
public sealed class DesktopInput : IDeviceInput
{
    private readonly DeviceFeed _feed = new();
    private readonly PointerCaptureRule _rule = new();
    private readonly RaylibDeviceState _state = new();

    /// <summary>The bindings file of the running engine: <c>Bindings.SaveNow()</c>, <c>Bindings.Reload()</c>.</summary>
    public BindingsKeeper Bindings { get; } = new();

    /// <summary>Switch the engine's menu navigation on while the mouse is free, off while it is held (playing).</summary>
    public bool ManageNavigation { get; set; } = true;

    /// <summary>The capture decision of the last frame.</summary>
    public bool WantsCapture { get; private set; }

    public void Poll(GameEngine engine, DesktopHost host)
    {
        if (engine != Bindings.Engine)
        {
            Bindings.Attach(engine);
            _rule.Reset();
        }
        Bindings.Update();

        var (w, h) = host.RenderSize;
        _state.Refresh(w, h);
        WantsCapture = _rule.Wants(engine);
        _feed.Poll(engine, _state, host.MouseCaptured);
        host.CaptureMouse(WantsCapture);
        if (ManageNavigation) engine.Ui.KeyboardNavigation = !WantsCapture;
    }

    public void Dispose()
    {
        Bindings.Dispose();
        _state.Dispose();
    }
}
