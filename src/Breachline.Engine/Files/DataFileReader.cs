using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Breachline.Engine.Files;

/// <summary>
/// The one way the game reads a file: only a regular file is opened for reading (a pipe, device or folder in its
/// place is refused without blocking), never more than the kind's cap is read, and text must be valid UTF-8 (a
/// leading byte-order mark is dropped). Nothing here logs; the caller says what it falls back to.
/// </summary>
public static partial class DataFileReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the file's bytes.</summary>
    public static DataFileRead ReadBytes(string path, DataFileKind kind)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(kind);
        try
        {
            using var handle = OpenRegular(path, out var state, out var problem);
            if (handle == null) return new DataFileRead(state, path, null, null, problem);
            var bytes = ReadCapped(handle, kind.MaxBytes);
            if (bytes == null) return new DataFileRead(DataFileState.Damaged, path, null, null, "is larger than " + kind.CapText + ", the most a " + kind.Name + " file may hold");
            return new DataFileRead(DataFileState.Ok, path, bytes, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new DataFileRead(DataFileState.Unreadable, path, null, null, "cannot be read (" + e.Message + ")");
        }
    }

    /// <summary>Reads the file as UTF-8 text.</summary>
    public static DataFileRead ReadText(string path, DataFileKind kind)
    {
        var read = ReadBytes(path, kind);
        if (!read.Ok) return read;
        var bytes = read.Bytes!.AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            return read with { Text = StrictUtf8.GetString(bytes) };
        }
        catch (DecoderFallbackException e)
        {
            var at = e.Index >= 0 ? " (at byte " + e.Index + ")" : "";
            return new DataFileRead(DataFileState.Damaged, path, read.Bytes, null, "is not valid UTF-8 text" + at);
        }
    }

    /// <summary>True when <paramref name="path"/> names something (a file, folder, pipe...), false when nothing is there.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static byte[]? ReadCapped(SafeFileHandle handle, long cap)
    {
        // The length is a hint only: the file may grow while it is read, so the cap is checked on what arrives.
        long hint = 0;
        try { hint = RandomAccess.GetLength(handle); } catch (IOException) { }
        if (hint > cap) return null;
        var buffer = new byte[(int)Math.Min(Math.Max(hint, 0) + 1, cap + 1)];
        long offset = 0;
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > cap) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, cap + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(filled), offset);
            if (n == 0) break;
            filled += n;
            offset += n;
        }
        if (filled > cap) return null;
        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }

    private static SafeFileHandle? OpenRegular(string path, out DataFileState state, out string? problem)
    {
        state = DataFileState.Ok;
        problem = null;
        if (OperatingSystem.IsLinux())
        {
            var handle = OpenRegularLinux(path, out state, out problem, out bool unsupported);
            if (!unsupported) return handle;
        }
        // Elsewhere: the checks the runtime offers. A folder is caught here; pipes are a Unix concern.
        if (Directory.Exists(path)) { state = DataFileState.Unreadable; problem = "is a folder, not a file"; return null; }
        if (!File.Exists(path)) { state = DataFileState.Missing; return null; }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ENXIO = 6, ELOOP = 40, EPERM = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    private static unsafe SafeFileHandle? OpenRegularLinux(string path, out DataFileState state, out string? problem, out bool unsupported)
    {
        state = DataFileState.Ok;
        problem = null;
        unsupported = false;
        int fd;
        try
        {
            // Non-blocking, so a pipe with no writer cannot hang the start; close-on-exec, no controlling terminal.
            fd = Native.Open(path, 0 /* O_RDONLY */ | 0x800 /* O_NONBLOCK */ | 0x80000 /* O_CLOEXEC */ | 0x100 /* O_NOCTTY */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unsupported = true;
            return null;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case ENOENT or ENOTDIR: state = DataFileState.Missing; return null;
                case EACCES or EPERM: state = DataFileState.Unreadable; problem = "cannot be read: no read permission"; return null;
                case ENXIO: state = DataFileState.Unreadable; problem = "is not a regular file (a socket or device)"; return null;
                case ELOOP: state = DataFileState.Unreadable; problem = "is a link that loops"; return null;
                default: state = DataFileState.Unreadable; problem = "cannot be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")"; return null;
            }
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int mode;
        try
        {
            var buf = stackalloc byte[256];
            // statx's layout is the same on every architecture, unlike stat's.
            if (Native.Statx(fd, "", 0x1000 /* AT_EMPTY_PATH */, 0x1 | 0x200 /* STATX_TYPE | STATX_SIZE */, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                state = DataFileState.Unreadable;
                problem = "cannot be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
                return null;
            }
            mode = *(ushort*)(buf + 28);
        }
        catch (Exception e) when (e is EntryPointNotFoundException)
        {
            handle.Dispose();
            unsupported = true;
            return null;
        }
        if ((mode & S_IFMT) == S_IFREG) return handle;
        handle.Dispose();
        state = DataFileState.Unreadable;
        problem = (mode & S_IFMT) switch
        {
            S_IFDIR => "is a folder, not a file",
            S_IFIFO => "is a named pipe, not a file",
            S_IFCHR or S_IFBLK => "is a device, not a file",
            S_IFSOCK => "is a socket, not a file",
            _ => "is not a regular file",
        };
        return null;
    }

    private static unsafe partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
    }
}
