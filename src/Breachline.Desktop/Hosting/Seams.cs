using Breachline.Engine;

namespace Breachline.Desktop;

/// <summary>Draws the engine's UI canvas over the 3D picture, once per frame, inside the window's drawing.</summary>
public interface IUiRenderer : IDisposable
{
    /// <summary>
    /// Draws the canvas for a window of <paramref name="width"/> × <paramref name="height"/> render (framebuffer) pixels,
    /// the size the engine's screen and canvas are given. Raylib's own 2D calls here take screen units
    /// (<c>GetScreenWidth</c>), which are fewer than render pixels on a high-DPI display.
    /// </summary>
    void Draw(GameEngine engine, int width, int height);
}

/// <summary>Reads keyboard, mouse and pads and feeds the engine's named buttons, axes and pointer, at the start of each frame.</summary>
public interface IDeviceInput : IDisposable
{
    void Poll(GameEngine engine, DesktopHost host);
}

/// <summary>
/// Where the UI renderer and the device input plug into the host. Their authors implement these partial
/// methods in their own folders (Ui/, Input/); until they do, the host runs without them.
/// </summary>
public static partial class DesktopPlugins
{
    static partial void CreateUiRenderer(ref IUiRenderer? renderer);

    static partial void CreateDeviceInput(ref IDeviceInput? input);

    public static IUiRenderer? UiRenderer()
    {
        IUiRenderer? r = null;
        CreateUiRenderer(ref r);
        return r;
    }

    public static IDeviceInput? DeviceInput()
    {
        IDeviceInput? i = null;
        CreateDeviceInput(ref i);
        return i;
    }
}
