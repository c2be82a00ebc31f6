/*
 * Checks how PreferenceStore carries values between memory and prefs.json, and what survives when
 * reading or writing fails. A store is opened, values are set, and Flush (once a frame) or Save
 * pushes pending changes out; the tests then compare the file, the unsaved flag and the logged
 * errors. Tests that need exact steps or injected failures use FakePrefsFileSystem, whose Ops list
 * records operations and whose Fail names the one to break. The others run on a real folder from
 * TempDirectory. Log.Capture must be in place before the step whose errors are counted.
 */
using System.Text;

namespace Breachline.Engine.Tests.Prefs;

public class PreferenceStoreFileTests
{
    /// <summary>
    /// The steps of one successful save, in order. The temp file is synced before the rename, so
    /// the name prefs.json never comes to stand for content that has not reached the disk, and the
    /// folder sync then makes the rename itself durable.
    /// </summary>
    private static readonly string[] SaveSequence =
        ["write prefs.json.tmp", "fsync prefs.json.tmp", "rename prefs.json.tmp -> prefs.json", "fsync-dir"];

    /// <summary>
    /// Puts the existing content in place before Open reads it, then clears Ops, so that a test
    /// sees the operations of its own saves and none from loading.
    /// </summary>
    private static (FakePrefsFileSystem fs, PreferenceStore store) OpenFake(string? existing = null)
    {
        var fs = new FakePrefsFileSystem();
        if (existing != null) fs.Put("prefs.json", existing);
        var store = PreferenceStore.Open(fs.Dir, fs);
        fs.Ops.Clear();
        return (fs, store);
    }

    [Fact]
    public void ChangesReachTheFileAtFlushAndOnlyWhenSomethingChanged()
    {
        var (fs, store) = OpenFake();

        Assert.True(store.SetInt("coins", 10));
        Assert.True(store.SetFloat("SoundVolume", 0.5f));
        Assert.Empty(fs.Ops);
        // Null here means the file does not exist yet: opening an empty folder and setting values
        // creates nothing.
        Assert.Null(fs.Bytes("prefs.json"));

        store.Flush();
        Assert.Equal(SaveSequence, fs.Ops);
        // Keys are written in ordinal order, not in the order they were set: capital S sorts
        // before lowercase c although coins came first. The same values therefore give the same
        // text.
        Assert.Equal("""{"SoundVolume":{"float":0.5},"coins":{"int":10}}""", fs.Text("prefs.json"));

        // Nothing changed since that write: no frame after it touches the disk.
        fs.Ops.Clear();
        store.Flush();
        store.SetInt("coins", 10);
        store.SetFloat("SoundVolume", 0.5f);
        // Setting a key to the value it already holds, or deleting a key that is absent, must not
        // mark the store as changed.
        store.DeleteKey("absent");
        store.Flush();
        // With nothing pending, Save reports success without touching the disk.
        Assert.True(store.Save());
        Assert.Empty(fs.Ops);

        store.DeleteKey("coins");
        Assert.True(store.HasUnsavedChanges);
        Assert.Empty(fs.Ops);
        store.Flush();
        Assert.Equal("""{"SoundVolume":{"float":0.5}}""", fs.Text("prefs.json"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void SaveWritesAtOnceThroughTempFileSyncRenameAndFolderSync()
    {
        var (fs, store) = OpenFake("""{"coins":{"int":1}}""");

        store.SetInt("coins", 2);
        Assert.True(store.Save());
        store.SetString("Name", "B");
        Assert.True(store.Save());

        // Two changes with a Save after each give two full sequences; Save does not wait for Flush
        // or merge the writes.
        Assert.Equal(SaveSequence.Concat(SaveSequence), fs.Ops);
        Assert.Equal("""{"Name":{"string":"B"},"coins":{"int":2}}""", fs.Text("prefs.json"));
        Assert.Equal(["prefs.json"], fs.Names);
    }

    [Fact]
    public void InMemoryStoreNeverFailsAndHasNoFile()
    {
        var store = PreferenceStore.InMemory();
        Assert.True(store.SetInt("a", 1));
        store.Flush();
        // Without a file, Save still returns true and leaves nothing marked unsaved, so callers
        // need no special case for this store.
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// The folder sync comes after the rename, so it is the one failure here that leaves the new
    /// content in place. It still counts as a failed save, because the rename may not be durable
    /// yet.
    /// </summary>
    [Theory]
    [InlineData("write", false)]
    [InlineData("fsync", false)]
    [InlineData("rename", false)]
    [InlineData("fsync-dir", true)]
    public void AFailedWriteIsReportedLeavesTheOldFileAndIsRetriedNextFrame(string failing, bool renamed)
    {
        const string old = """{"coins":{"int":1000}}""";
        var (fs, store) = OpenFake(old);
        byte[] oldBytes = fs.Bytes("prefs.json")!;
        using var cap = Log.Capture();
        fs.Fail = failing;

        store.SetInt("coins", 1500);
        Assert.False(store.Save());

        if (renamed) Assert.Equal("""{"coins":{"int":1500}}""", fs.Text("prefs.json"));
        else Assert.Equal(oldBytes, fs.Bytes("prefs.json"));
        Assert.Equal(["prefs.json"], fs.Names);
        Assert.True(store.HasUnsavedChanges);
        // The failed save must not roll back memory: the game goes on with 1500 while the file may
        // still say 1000.
        Assert.Equal(1500, store.GetInt("coins"));
        string error = Assert.Single(cap.Errors);
        Assert.StartsWith("Could not save preferences to " + fs.PathOf("prefs.json") + ": ", error);

        fs.Fail = null;
        fs.Ops.Clear();
        // No value is set again here. The change left over from the failed Save is enough to make
        // the next Flush run the whole sequence from the start.
        store.Flush();
        Assert.Equal(SaveSequence, fs.Ops);
        Assert.Equal("""{"coins":{"int":1500}}""", fs.Text("prefs.json"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void ADiskFullWritePartWayLeavesTheOldFileByteForByteAndLogsOncePerRunOfFailures()
    {
        var (fs, store) = OpenFake("""{"coins":{"int":1000},"SoundVolume":{"float":0.8}}""");
        byte[] oldBytes = fs.Bytes("prefs.json")!;
        using var cap = Log.Capture();
        fs.Fail = "write";
        fs.BytesBeforeDiskFull = 7;

        store.SetInt("coins", 999999);
        // Five failing frames in a row must add up to one logged error, or a full disk would flood
        // the log at frame rate.
        for (int frame = 0; frame < 5; frame++) store.Flush();

        Assert.Equal(oldBytes, fs.Bytes("prefs.json"));
        Assert.Equal(["prefs.json"], fs.Names); // the torn temp file was removed
        // Looks at the first attempt alone, since later flushes can add operations of their own.
        Assert.Equal(["write prefs.json.tmp", "delete prefs.json.tmp"], fs.Ops.Take(2));
        Assert.Single(cap.Errors);

        fs.Fail = null;
        store.Flush();
        Assert.Contains("999999", fs.Text("prefs.json"));
        Assert.Single(cap.Errors);

        // Failing again after a success is news again.
        fs.Fail = "write";
        store.SetInt("coins", 5);
        store.Flush();
        store.Flush();
        Assert.Equal(2, cap.Errors.Count());
        // The value 5 never reached the disk, so the file still holds the last good save.
        Assert.Contains("999999", fs.Text("prefs.json"));
    }

    /// <summary>
    /// Each case breaks one rule of the format: a single top-level object with nothing after it, no
    /// repeated keys, and for each key an object with exactly one of int, float or string holding a
    /// value of that type. Ranges count too: 4294967296 is 2 to the power 32 and does not fit an
    /// int, 1e39 is beyond the largest float (about 3.4e38), and a lone surrogate is not valid
    /// text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("\0\0\0\0")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"coins":{"int":1000}} trailing""")]
    [InlineData("""{"coins":{"int":1000},}""")]
    [InlineData("""{"coins":1000}""")]
    [InlineData("""{"coins":{}}""")]
    [InlineData("""{"coins":{"int":1000,"float":2}}""")]
    [InlineData("""{"coins":{"bool":true}}""")]
    [InlineData("""{"coins":{"int":1.5}}""")]
    [InlineData("""{"coins":{"int":"1000"}}""")]
    [InlineData("""{"coins":{"int":4294967296}}""")]
    [InlineData("""{"v":{"float":"loud"}}""")]
    [InlineData("""{"v":{"float":1e39}}""")]
    [InlineData("""{"s":{"string":5}}""")]
    [InlineData("""{"s":{"string":"\uD800"}}""")]
    [InlineData("""{"coins":{"int":1},"coins":{"int":2}}""")]
    public void AFileThatDoesNotParseIsKeptAsideLoggedOnceAndTheStoreStartsFromDefaults(string content)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("prefs.json"), content);
        using var cap = Log.Capture();

        var store = PreferenceStore.Open(dir.Path);

        Assert.Empty(store.Keys);
        string error = Assert.Single(cap.Errors);
        Assert.Contains(dir.File("prefs.json"), error);
        // A single name in the folder also proves that prefs.json itself is gone, moved aside
        // rather than copied.
        string aside = Assert.Single(dir.Names());
        Assert.StartsWith("prefs.json.corrupt-", aside);
        Assert.Contains(aside, error);
        // WriteAllText writes UTF-8 without a byte order mark, so the encoded string is exactly
        // what was on disk.
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(dir.File(aside)));

        // The game keeps going and its next save starts a fresh file.
        store.SetInt("coins", 3);
        Assert.True(store.Save());
        Assert.Equal("""{"coins":{"int":3}}""", File.ReadAllText(dir.File("prefs.json")));
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void ASecondDamagedFileDoesNotReplaceTheFirstOneKeptAside()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("prefs.json"), "first");
        PreferenceStore.Open(dir.Path);
        File.WriteAllText(dir.File("prefs.json"), "second");
        PreferenceStore.Open(dir.Path);

        // The names given to the kept files do not say which came first, so the contents are
        // sorted before comparing.
        var kept = dir.Names().Select(n => File.ReadAllText(dir.File(n))).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Theory]
    [InlineData("read")]
    [InlineData("move-aside")]
    public void AFileThatCanNeitherBeReadNorKeptAsideIsNeverOverwritten(string failing)
    {
        var fs = new FakePrefsFileSystem();
        // The text is cut short on purpose: with "move-aside" failing it is read, found damaged
        // and cannot be moved, while with "read" failing its content is never seen.
        fs.Put("prefs.json", """{"coins":""");
        byte[] bytes = fs.Bytes("prefs.json")!;
        fs.Fail = failing;
        using var cap = Log.Capture();

        var store = PreferenceStore.Open(fs.Dir, fs);
        fs.Ops.Clear();
        store.SetInt("coins", 1);
        store.Flush();

        // Save refuses without attempting any operation, because writing would destroy the only
        // copy of data nobody could read. Values still work in memory, and the refused Flush and
        // Save add no further errors.
        Assert.False(store.Save());
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Empty(fs.Ops);
        Assert.Equal(bytes, fs.Bytes("prefs.json"));
        Assert.Single(cap.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALeftoverTempFileIsIgnoredAndRemovedAtStart(bool withPrefsFile)
    {
        using var dir = new TempDirectory();
        if (withPrefsFile) File.WriteAllText(dir.File("prefs.json"), """{"coins":{"int":7}}""");
        // The leftover is cut short and holds 8, so a store that took it up would show either a
        // wrong value or a logged error.
        File.WriteAllText(dir.File("prefs.json.tmp"), """{"coins":{"int":8""");
        using var cap = Log.Capture();

        var store = PreferenceStore.Open(dir.Path);

        Assert.Equal(withPrefsFile ? 7 : 0, store.GetInt("coins"));
        Assert.Equal(withPrefsFile ? ["prefs.json"] : [], dir.Names());
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void AMissingDataFolderIsCreated()
    {
        using var dir = new TempDirectory();
        string data = Path.Combine(dir.Path, "deep", "breachline");

        var store = PreferenceStore.Open(data);
        store.SetInt("coins", 1);

        Assert.True(store.Save());
        Assert.Equal("""{"coins":{"int":1}}""", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void OnTheRealDiskAWriteThatCannotHappenLeavesTheOldFileAndRecoversLater()
    {
        using var dir = new TempDirectory();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("coins", 1);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(dir.File("prefs.json"));
        using var cap = Log.Capture();

        // A folder where the temp file must go makes the write fail even for a superuser.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        store.SetInt("coins", 2);
        Assert.False(store.Save());
        // The retry fails as well, and the single error below covers both attempts.
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.json")));
        Assert.Single(cap.Errors);

        Directory.Delete(dir.File("prefs.json.tmp"));
        // Once the folder is out of the way, the pending value 2 is saved without being set again.
        Assert.True(store.Save());
        Assert.Equal("""{"coins":{"int":2}}""", File.ReadAllText(dir.File("prefs.json")));
        Assert.Equal(2, PreferenceStore.Open(dir.Path).GetInt("coins"));
    }
}
