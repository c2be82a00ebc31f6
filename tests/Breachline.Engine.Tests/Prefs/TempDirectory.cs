/*
 * Gives a test its own GUID-named folder under the system temp path, so tests that use real files
 * do not meet each other's.
 */
namespace Breachline.Engine.Tests.Prefs;

/// <summary>A fresh folder on the real disk, removed when the test ends.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "breachline-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists folders as well as files, in ordinal order, so results compare directly with a literal
    /// array.
    /// </summary>
    public string[] Names() =>
        Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
