namespace Breachline.Engine.Files;

/// <summary>
/// The one way the game writes a file: the new contents go to <c>NAME.tmp</c> beside it, are flushed to the
/// disk, renamed over the old file, and the folder is flushed so the rename itself survives a power cut. A
/// crash at any instant leaves the old file or the new one, never a torn one; a failed write leaves the old
/// file as it was and removes the temporary one.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPathOf(string path) => path + TempSuffix;

    /// <summary>Replaces <paramref name="path"/> through <paramref name="fs"/>; throws what the failing step threw.</summary>
    public static void Replace(IPrefsFileSystem fs, string path, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(fs);
        var dir = Path.GetDirectoryName(path) ?? ".";
        var temp = TempPathOf(path);
        try
        {
            fs.WriteFile(temp, data);
            fs.FlushFile(temp);
            fs.Rename(temp, path);
            fs.FlushDirectory(dir);
        }
        catch (Exception)
        {
            try
            {
                if (fs.Exists(temp)) fs.Delete(temp);
            }
            catch (Exception)
            {
                // The next start removes it.
            }
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> on the real disk, making its folder if needed. False and the reason on failure.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Replace(PrefsFileSystem.Instance, full, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
