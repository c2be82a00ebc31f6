using System.Runtime.InteropServices;

namespace Breachline.Desktop;

/// <summary>
/// What the native libraries may say on the console, and whether there is a display to open a window on. The
/// audio library's back ends print dozens of lines on a machine with no sound card; none of them tells the player
/// more than the one line the game logs itself.
/// </summary>
public static partial class NativeConsole
{
    public const string NoDisplayLine = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Runs <paramref name="action"/> with standard error sent to /dev/null (unless <paramref name="quiet"/> is false).</summary>
    public static void Quietly(Action action, bool quiet = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!quiet || OperatingSystem.IsWindows())
        {
            action();
            return;
        }
        int saved = -1, devNull = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(2);
            devNull = Open("/dev/null", 1 /* O_WRONLY */);
            if (saved < 0 || devNull < 0 || Dup2(devNull, 2) < 0)
            {
                action();
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            action();
            return;
        }
        finally
        {
            if (devNull >= 0) _ = Close(devNull);
        }
        try { action(); }
        finally
        {
            _ = Dup2(saved, 2);
            _ = Close(saved);
        }
    }

    /// <summary>
    /// True when a window can be opened: always off Linux and BSD; there, when DISPLAY names an X server that
    /// answers. Asked before the window library starts, which does not survive having no display.
    /// </summary>
    public static bool HasDisplay(Func<string, string?>? getEnv = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        getEnv ??= Environment.GetEnvironmentVariable;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        // The library stays loaded: the window library uses it next, and unloading Xlib is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // cannot ask; let the window library try
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
        unsafe
        {
            var d = ((delegate* unmanaged<nint, nint>)open)(0);
            if (d == 0) return false;
            _ = ((delegate* unmanaged<nint, int>)close)(d);
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int oldFd, int newFd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
