using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Breachline.Desktop.Hosting;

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
    /// accepts a connection. Asked before the window library starts, which does not survive having no display.
    /// The check opens a plain socket and never completes the X handshake: a full client that leaves again makes a
    /// server with no other clients (xvfb-run's) reset, the window library's connection made during the reset fails,
    /// and raylib then crashes instead of reporting it.
    /// </summary>
    public static bool HasDisplay(Func<string, string?>? getEnv = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        getEnv ??= Environment.GetEnvironmentVariable;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return true; // a form this check does not know: let the window library try
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out var number) || number < 0) return true;
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? display : "/tmp/.X11-unix/X" + number;
                using var unix = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                unix.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or AggregateException)
        {
            return false;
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
