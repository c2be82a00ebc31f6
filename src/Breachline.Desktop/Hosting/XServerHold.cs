using System.Runtime.InteropServices;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// A connection of our own to the X server, made before the window opens and closed after it has closed. An X server
/// started without -noreset (xvfb-run's) resets whenever its last client leaves, and drops connections made while it
/// does; the bundled raylib does not check that its window library's connection worked and crashes on the first GL
/// call. Holding a connection keeps the server from resetting under the window; if our own connection lands in a
/// reset it fails cleanly and is tried again.
/// </summary>
internal sealed partial class XServerHold : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    private IntPtr _display;

    private XServerHold(IntPtr display) => _display = display;

    /// <summary>Whether the server took the connection.</summary>
    public bool Connected => _display != IntPtr.Zero;

    /// <summary>Tries the connection up to <paramref name="attempts"/> times; null where there is no X (another
    /// system, no DISPLAY, no libX11), so the window library is left to itself.</summary>
    public static XServerHold? Open(int attempts = 20, int pauseMs = 100)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // Before any other Xlib call in the process, as the window library's own threads need.
            _ = XInitThreads();
            for (var i = 0; i < attempts; i++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return new XServerHold(d);
                Thread.Sleep(pauseMs);
            }
            return new XServerHold(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport(LibX11)] private static partial int XInitThreads();
    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
}
