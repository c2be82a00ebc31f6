using System.Runtime.InteropServices;

namespace Breachline.Desktop.Input;

/// <summary>
/// Mouse buttons heard straight from the X server, on a connection of our own. The window library samples button
/// state once a frame, so a press and release that both arrive between two frames (a quick click, tap-to-click on a
/// touchpad) leave no trace there. Raw button events of the input extension are delivered to every client that asks
/// for them on the root window, in order, so counting them here sees every press and every release.
/// <para>Counts all pointer devices of the server; the caller decides whether a press was meant for the game (the
/// window has focus, the cursor is over it or captured). Not available without X (a Wayland session, a headless
/// run): <see cref="Open"/> gives null and the window library's own sampling is used.</para>
/// </summary>
internal sealed class XRawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int EventSize = 192;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvType = 36;
    private const int RawDetail = 56;

    private IntPtr _display;
    private readonly IntPtr _event;
    private readonly int _opcode;
    private readonly bool[] _down = new bool[3];
    private readonly int[] _presses = new int[3];
    private readonly int[] _releases = new int[3];

    private XRawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A watcher on the display the window is on ($DISPLAY), or null when there is none or it lacks raw events.</summary>
    public static XRawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                // Bits 15 and 16 of the event mask: raw press and raw release.
                Marshal.WriteInt32(mask, (1 << XIRawButtonPress) | (1 << XIRawButtonRelease));
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
                XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new XRawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call. Button 0 left, 1 right, 2 middle.</summary>
    public void Drain()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, CookieEvType);
                if (type != XIRawButtonPress && type != XIRawButtonRelease) continue;
                var data = Marshal.ReadIntPtr(_event, 48);
                if (data == IntPtr.Zero) continue;
                // X numbers the buttons 1 left, 2 middle, 3 right; 4 and up are the wheel, which the window library reads.
                var b = Marshal.ReadInt32(data, RawDetail) switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (b < 0) continue;
                if (type == XIRawButtonPress)
                {
                    _presses[b]++;
                    _down[b] = true;
                }
                else
                {
                    _releases[b]++;
                    _down[b] = false;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    public bool Down(int button) => _down[button];

    public int Presses(int button) => _presses[button];

    public int Releases(int button) => _releases[button];

    /// <summary>Forget the held buttons (focus went elsewhere; the next press starts afresh).</summary>
    public void Forget() => Array.Clear(_down);

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
