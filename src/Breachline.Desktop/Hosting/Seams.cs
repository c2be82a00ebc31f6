using System.Text.Json;
using Breachline.Engine;

namespace Breachline.Desktop.Hosting;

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
/// The parts a host is built from, handed over by <c>Program</c>: every one is a constructor argument, so a
/// host without its UI, input or state writer does not build.
/// </summary>
/// <param name="CreateUi">Makes the UI renderer once the window is open (it needs the GL context).</param>
/// <param name="CreateInput">Makes the device input once the window is open.</param>
/// <param name="WriteState">Writes the game's own state object into each state line.</param>
public sealed record HostParts(Func<IUiRenderer> CreateUi, Func<IDeviceInput> CreateInput, Action<Utf8JsonWriter> WriteState);
