/*
 * Checks how small data files are read, set aside and written. The tests go up by layers:
 * DataFileReader classifies what lies at a path, DataFile adds the logging, the copy kept aside
 * and the refusal to overwrite, and AtomicFile does the replacing in ordered steps. Most tests use
 * real files in a temporary directory, while the replace test uses a fake file system that can
 * fail a chosen step and records the operations.
 */
using System.Diagnostics;
using System.Text;
using Breachline.Engine.Tests.Prefs;

namespace Breachline.Engine.Tests.Files;

public class DataFileTests
{
    /// <summary>
    /// The cap is in bytes; 1024 is what the reader's message calls 1 KiB.
    /// </summary>
    private static readonly DataFileKind Small = new("test", 1024);

    /// <summary>Puts one bad form at <paramref name="path"/>; the same forms the game-level table uses.</summary>
    internal static void MakeForm(string form, string path)
    {
        switch (form)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // Checking the exit code makes a failed mkfifo show up here and not as a puzzling
            // reader result.
            case "pipe": Assert.Equal(0, Process.Start("mkfifo", [path])!.WaitForExitAndCode()); break;
            // The link leads to a device that never ends, so reading until end of file would not
            // return.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // With its two quotes this is 4098 bytes of valid JSON, so size is the one thing wrong
            // with it.
            case "over the cap": File.WriteAllText(path, "\"" + new string('a', 4096) + "\""); break;
            // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
            case "invalid UTF-8": File.WriteAllBytes(path, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}']); break;
            default: throw new ArgumentException(form);
        }
    }

    [Theory]
    [InlineData("folder", DataFileState.Unreadable, "is a folder")]
    [InlineData("pipe", DataFileState.Unreadable, "is a named pipe")]
    [InlineData("device", DataFileState.Unreadable, "is a device")]
    [InlineData("over the cap", DataFileState.Damaged, "larger than 1 KiB")]
    [InlineData("invalid UTF-8", DataFileState.Damaged, "not valid UTF-8")]
    public async Task TheReaderRefusesWhatIsNotASmallRegularTextFileWithoutBlocking(string form, DataFileState state, string problem)
    {
        using var dir = new TempDirectory();
        var path = dir.File("x.json");
        MakeForm(form, path);
        // Opening a pipe that has no writer can block for good. Reading on another thread with a
        // time limit turns that into a failure instead of a hung run.
        var result = await Task.Run(() => DataFileReader.ReadText(path, Small)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(state, result.State);
        Assert.Null(result.Text);
        Assert.Contains(problem, result.Problem);
    }

    [Fact]
    public void TheReaderReadsAFileUpToItsCapAndDropsAByteOrderMark()
    {
        using var dir = new TempDirectory();
        var path = dir.File("x.json");
        Assert.Equal(DataFileState.Missing, DataFileReader.ReadText(path, Small).State);
        // The three leading bytes are the UTF-8 byte order mark, which must not reach the text, as
        // a JSON parser would stumble on it.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"é\":1}")]);
        Assert.Equal("{\"é\":1}", DataFileReader.ReadText(path, Small).Text);
        // The cap is inclusive: 1024 bytes are read and 1025 are refused.
        File.WriteAllText(path, new string('a', 1024));
        Assert.Equal(1024, DataFileReader.ReadText(path, Small).Text!.Length);
        File.WriteAllText(path, new string('a', 1025));
        Assert.Equal(DataFileState.Damaged, DataFileReader.ReadText(path, Small).State);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideOnceAndAWriteThenReplacesIt()
    {
        using var dir = new TempDirectory();
        var path = dir.File("bindings.json");
        File.WriteAllText(path, "{broken");
        var file = DataFile.For(path, Small, "Test file");
        using var cap = Log.Capture();

        // The text is valid UTF-8, so the read succeeds; judging the JSON is the caller's job, and
        // Reject is how it reports the result.
        Assert.Equal("{broken", file.ReadText("using defaults"));
        file.Reject("is not JSON: field \"x\"", "using defaults");
        var aside = Assert.Single(dir.Names(), n => n.StartsWith("bindings.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal("{broken", File.ReadAllText(dir.File(aside)));
        var line = Assert.Single(cap.Errors);
        Assert.Contains(path, line);
        Assert.Contains("field \"x\"", line);
        Assert.Contains(aside, line);

        Assert.True(file.Write("{}"u8));
        Assert.Equal("{}", File.ReadAllText(path));
        // The write replaces the file at the path but leaves the copy set aside, so the player's
        // damaged data can still be recovered.
        Assert.Equal("{broken", File.ReadAllText(dir.File(aside)));
        Assert.DoesNotContain(dir.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void AnUnreadableFileIsNeverOverwrittenAndIsReportedOnce(string form)
    {
        using var dir = new TempDirectory();
        var path = dir.File("display.json");
        MakeForm(form, path);
        var file = DataFile.For(path, Small, "Test file");
        using var cap = Log.Capture();
        Assert.Null(file.ReadText("using defaults"));
        Assert.Null(file.ReadText("using defaults"));
        // A write is refused too, since replacing the path would destroy something that was never
        // read. Two reads and two writes together log one error.
        Assert.False(file.Write("{}"u8));
        Assert.False(file.Write("{}"u8));
        Assert.Single(cap.Errors);
        Assert.Equal(form == "folder", Directory.Exists(path));
        // Nothing was set aside and no temporary file is left beside it.
        Assert.Equal(["display.json"], dir.Names());
    }

    [Fact]
    public void AFailingWriteIsLoggedOnceUntilAWriteWorksAgain()
    {
        using var dir = new TempDirectory();
        // A file where the folder should be: every write fails, even for root.
        File.WriteAllText(dir.File("sub"), "");
        var file = DataFile.For(dir.File("sub/x.json"), Small, "Test file");
        using var cap = Log.Capture();
        for (int i = 0; i < 5; i++) Assert.False(file.Write("{}"u8));
        Assert.Single(cap.Errors);
        File.Delete(dir.File("sub"));
        // The folder does not exist at this point, so the write has to create it as well.
        Assert.True(file.Write("{}"u8));
        Assert.Single(cap.Errors);
        Assert.Contains(cap.Infos, l => l.Contains("written again"));

        // A new run of failures is news again.
        Directory.Delete(dir.File("sub"), recursive: true);
        File.WriteAllText(dir.File("sub"), "");
        Assert.False(file.Write("{}"u8));
        Assert.False(file.Write("{}"u8));
        // The successful write cleared the reported state, so the second run of failures adds
        // exactly one error to the first.
        Assert.Equal(2, cap.Errors.Count());
    }

    [Fact]
    public void AtomicReplaceLeavesTheOldFileWhenAStepFailsAndRemovesTheTemporaryFile()
    {
        var fs = new FakePrefsFileSystem();
        fs.Put("a.json", "old");
        fs.Fail = "rename";
        Assert.ThrowsAny<IOException>(() => AtomicFile.Replace(fs, fs.PathOf("a.json"), "new"u8));
        Assert.Equal("old", fs.Text("a.json"));
        // The temporary file had been written before the rename failed, so its absence shows that
        // it was cleaned up.
        Assert.Equal(["a.json"], fs.Names);
        fs.Fail = null;
        fs.Ops.Clear();
        AtomicFile.Replace(fs, fs.PathOf("a.json"), "new"u8);
        // The order matters: the data is flushed before the rename, so a crash cannot leave the
        // final name on unwritten contents, and flushing the directory makes the rename itself
        // last.
        Assert.Equal(["write a.json.tmp", "fsync a.json.tmp", "rename a.json.tmp -> a.json", "fsync-dir"], fs.Ops);
        Assert.Equal("new", fs.Text("a.json"));
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// Process.ExitCode throws while the process is still running, so the wait has to come first.
    /// </summary>
    public static int WaitForExitAndCode(this Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}
