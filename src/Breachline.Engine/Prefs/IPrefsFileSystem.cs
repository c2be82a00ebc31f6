namespace Breachline.Engine.Prefs;

/// <summary>
/// The few file operations the preference store needs, kept behind a seam so tests can record
/// their order and make any of them fail. Every operation reports failure by throwing.
/// </summary>
public interface IPrefsFileSystem
{
    bool Exists(string path);

    byte[] ReadAll(string path);

    /// <summary>Creates the folder (and its parents) if it is missing.</summary>
    void CreateDirectory(string path);

    /// <summary>Creates or truncates the file and writes all of <paramref name="data"/> to it.</summary>
    void WriteFile(string path, ReadOnlySpan<byte> data);

    /// <summary>Forces the file's contents down to the disk.</summary>
    void FlushFile(string path);

    /// <summary>Atomically replaces <paramref name="to"/> with <paramref name="from"/>.</summary>
    void Rename(string from, string to);

    /// <summary>Forces the folder's entries (a rename into it) down to the disk.</summary>
    void FlushDirectory(string path);

    void Delete(string path);

    /// <summary>Moves a file to a new name that must not exist yet; never replaces anything.</summary>
    void MoveAside(string path, string newPath);
}
