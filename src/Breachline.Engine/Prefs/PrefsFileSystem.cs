using System.Runtime.InteropServices;

namespace Breachline.Engine.Prefs;

/// <summary>The real disk behind the preference store.</summary>
public sealed partial class PrefsFileSystem : IPrefsFileSystem
{
    public static readonly PrefsFileSystem Instance = new();

    public bool Exists(string path) => DataFileReader.Exists(path);

    /// <summary>Reads the profile through the data-file reader; a refused file throws <see cref="DataFileException"/>.</summary>
    public byte[] ReadAll(string path)
    {
        var read = DataFileReader.ReadBytes(path, DataFileKind.Profile);
        return read.State switch
        {
            DataFileState.Ok => read.Bytes!,
            DataFileState.Missing => throw new FileNotFoundException("no such file", path),
            _ => throw new DataFileException(read.State, read.Problem!),
        };
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteFile(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Write(data);
    }

    public void FlushFile(string path)
    {
        // fsync works on the file, not on the descriptor, so a fresh handle flushes what was written.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Flush(flushToDisk: true);
    }

    public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public void FlushDirectory(string path)
    {
        // Windows makes a replacing move durable on its own and cannot open a folder as a file.
        if (OperatingSystem.IsWindows()) return;
        int fd;
        try
        {
            fd = Native.Open(path, OpenDirectoryFlags());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask on this system: the rename is done, only its durability is weaker.
            return;
        }
        if (fd < 0) throw ErrnoException("open", path, Marshal.GetLastPInvokeError());
        try
        {
            if (Native.FSync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot sync a folder at all; there is nothing more to do there.
                if (errno != EInval) throw ErrnoException("fsync", path, errno);
            }
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    public void Delete(string path) => File.Delete(path);

    public void MoveAside(string path, string newPath) => File.Move(path, newPath, overwrite: false);

    private const int EInval = 22;

    private static int OpenDirectoryFlags()
    {
        // O_RDONLY is 0 everywhere; O_DIRECTORY and O_CLOEXEC differ between kernels and CPUs.
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return 0x100000 | 0x1000000;
        if (OperatingSystem.IsLinux())
        {
            bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
            return (arm ? 0x4000 : 0x10000) | 0x80000;
        }
        return 0;
    }

    private static IOException ErrnoException(string call, string path, int errno) =>
        new(call + " " + path + ": " + Marshal.GetPInvokeErrorMessage(errno) + " (errno " + errno + ")");

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int FSync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static partial int Close(int fd);
    }
}
