/*
 * Tests PrivateFiles, which reads and writes files by relative name inside one root folder,
 * against the real file system. The root sits one level below a unique parent folder, so a name
 * that climbs out would leave a visible trace beside it. Each test checks both the returned values
 * and what is left on disk, including temporary files after a failed write. Failures are expected
 * as return values plus one captured error line, not as exceptions.
 */
namespace Breachline.Engine.Tests.Services;

public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and Dispose
    /// removes it with everything inside.
    /// </summary>
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "breachline-pf-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;

    public PrivateFilesTests()
    {
        _root = Path.Combine(_parent, "data");
        Directory.CreateDirectory(_root);
    }

    public void Dispose() => Directory.Delete(_parent, recursive: true);

    [Fact]
    public void Files_are_written_read_tested_and_deleted_by_name()
    {
        var files = new PrivateFiles(_root);

        Assert.False(files.Exists("SelfCrossPromo_0.png"));
        // A missing file reads as null and does not throw.
        Assert.Null(files.ReadAllBytes("SelfCrossPromo_0.png"));
        Assert.True(files.WriteAllBytes("SelfCrossPromo_0.png", [1, 2, 3]));
        Assert.True(files.WriteAllBytes("SelfCrossPromo_0.png", [4, 5]));
        Assert.True(files.WriteAllText("cache/catalogue.json", "{\"Version\":3}"));

        Assert.True(files.Exists("SelfCrossPromo_0.png"));
        Assert.Equal(new byte[] { 4, 5 }, files.ReadAllBytes("SelfCrossPromo_0.png"));
        Assert.Equal("{\"Version\":3}", files.ReadAllText("cache/catalogue.json"));
        Assert.Equal(Path.Combine(_root, "cache", "catalogue.json"), files.PathOf("cache/catalogue.json"));
        // Atomic replacement leaves no temporary files behind.
        Assert.Equal(new[] { Path.Combine(_root, "SelfCrossPromo_0.png") }, Directory.GetFiles(_root));

        Assert.True(files.Delete("SelfCrossPromo_0.png"));
        // Deleting a name that does not exist counts as success.
        Assert.True(files.Delete("never-there.png"));
        Assert.False(files.Exists("SelfCrossPromo_0.png"));
    }

    /// <summary>
    /// The rows cover climbing out, rooted paths, both kinds of slash, a drive, a stream suffix,
    /// empty segments, dot-only names, a null character and the empty name. Backslash and drive
    /// forms must be refused on platforms where they would be ordinary characters too.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("cache/../../escaped.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("...")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("\\escaped.txt")]
    [InlineData("..\\escaped.txt")]
    [InlineData("C:\\escaped.txt")]
    [InlineData("file.txt:stream")]
    [InlineData("cache//x.txt")]
    [InlineData("cache/")]
    [InlineData("bad\u0000name")]
    [InlineData("")]
    public void Names_that_could_leave_the_folder_are_refused_with_one_error_line(string name)
    {
        var files = new PrivateFiles(_root);
        using var log = Log.Capture();

        Assert.False(files.WriteAllBytes(name, [1]));

        // Checked right after the write, so lines logged by the calls below do not enter the
        // count.
        Assert.Single(log.Errors);
        Assert.False(files.Exists(name));
        Assert.Null(files.ReadAllBytes(name));
        Assert.False(files.Delete(name));
        Assert.Equal(new[] { _root }, Directory.GetFileSystemEntries(_parent)); // nothing written beside the folder
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var files = new PrivateFiles(_root);
        files.WriteAllText("remote-settings.json", "old");
        // A folder where the file's folder should be makes the write fail.
        File.WriteAllText(Path.Combine(_root, "blocked"), "a file, not a folder");
        using var log = Log.Capture();

        Assert.False(files.WriteAllText("blocked/remote-settings.json", "new"));

        Assert.Single(log.Errors);
        Assert.Equal("old", files.ReadAllText("remote-settings.json"));
        // The two entries are the old settings file and the blocking file; a leftover temporary
        // file would be a third.
        Assert.Equal(2, Directory.GetFileSystemEntries(_root).Length);
    }

    [Fact]
    public void A_failed_rename_keeps_the_old_target_and_removes_the_temporary_file()
    {
        var files = new PrivateFiles(_root);
        // A folder that is not empty holds the target name, so a file cannot be renamed over it.
        Directory.CreateDirectory(Path.Combine(_root, "taken"));
        File.WriteAllText(Path.Combine(_root, "taken", "inside"), "kept");
        using var log = Log.Capture();

        Assert.False(files.WriteAllText("taken", "new"));

        Assert.Single(log.Errors);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_root, "taken", "inside")));
        // The listing includes files and folders, so any temporary file beside the target would
        // show up.
        Assert.Equal(new[] { Path.Combine(_root, "taken") }, Directory.GetFileSystemEntries(_root));
    }
}
