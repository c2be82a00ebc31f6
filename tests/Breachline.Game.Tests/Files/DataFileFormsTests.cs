using System.Diagnostics;
using System.Text;
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Frontend;

namespace Breachline.Game.Tests.Files;

/// <summary>
/// Every data file the game reads, in every bad form a user's machine produces: the game falls back to its
/// defaults (or the shipped values), says so in one error line naming the file, never hangs, keeps a damaged file
/// it writes aside before anything can replace it, and never writes over one it could not read.
/// </summary>
public sealed class DataFileFormsTests : GameTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-forms-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>One data file: its name, a valid document, its cap, whether the game writes it, and how the game reads it.</summary>
    private sealed record Subject(string Name, string Valid, long Cap, bool Written, Func<string, Outcome> Load, string WrongTypes, string HugeNumber);

    /// <summary>What a load gave: whether it is the defaults (or shipped values), and a write attempt after it.</summary>
    private sealed record Outcome(bool IsFallback, Action? WriteBack = null);

    private static readonly BuildSettings ShippedBuild = BuildSettings.FromFolders(AppPaths.ShippedContentPath, null);
    private static readonly AdSettings ShippedAds = AdSettings.LoadDefault(AppPaths.ShippedContentPath, null);

    private static readonly Subject[] Subjects =
    [
        new("prefs.json", """{"coins":{"int":5}}""", DataFileKind.Profile.MaxBytes, true, dir =>
        {
            var store = PreferenceStore.Open(dir);
            return new Outcome(!store.Keys.Any(), () => { store.SetInt("coins", 9); store.Save(); });
        }, """{"coins":{"int":"many"}}""", """{"coins":{"int":1e400}}"""),

        new("bindings.json", InputBindings.CreateDefault().ToJson(), DataFileKind.Bindings.MaxBytes, true, dir =>
        {
            var b = InputBindings.Load(dir);
            return new Outcome(b.ToJson() == InputBindings.CreateDefault().ToJson(), () => b.Save(dir));
        }, """{"version":"1","bindings":{}}""", """{"version":1,"bindings":[{"device":"W","name":"Vertical","axis":true,"scale":1e39}]}"""),

        new("display.json", new DisplaySettings().ToJson(), DataFileKind.Display.MaxBytes, true, dir =>
        {
            var d = DisplaySettings.Load(dir);
            return new Outcome(d.ToJson() == new DisplaySettings().ToJson(), () => { d.VSync = !d.VSync; d.Save(dir); });
        }, """{"fullscreen":"yes"}""", """{"width":1e300,"height":1e300}"""),

        new("settings.json", """{"storeAddress":"https://other.test"}""", DataFileKind.Settings.MaxBytes, false,
            dir => new Outcome(BuildSettings.FromFolders(AppPaths.ShippedContentPath, dir) == ShippedBuild),
            """{"storeAddress":5}""", """{"developerName":1e400}"""),

        new("ads.json", """{"identifiers":{"chartboostAppId":"other"}}""", DataFileKind.Ads.MaxBytes, false, dir =>
        {
            var a = AdSettings.LoadDefault(AppPaths.ShippedContentPath, dir);
            return new Outcome(a.ChartboostAppId == ShippedAds.ChartboostAppId && a.RewardedSeconds == ShippedAds.RewardedSeconds);
        }, """{"identifiers":{"chartboostAppId":7}}""", """{"advert":{"rewardedSeconds":1e400}}"""),

        new(RemoteSettings.CacheFileName, """{"AdPriority0":3}""", DataFileKind.RemoteSettings.MaxBytes, true, dir =>
        {
            var net = new Net { Override = NetReachability.ReachableViaLocalAreaNetwork };
            // Port 9 on the loopback: the fetch fails at once, after the cache has been read.
            var r = new RemoteSettings("http://127.0.0.1:9/s.json", dir, net);
            r.Begin();
            return new Outcome(r.GetInt("AdPriority0", -1) == -1);
        }, """["AdPriority0"]""", """{"AdPriority0":"1e400"}"""),
    ];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        string[] forms = ["empty", "truncated", "garbage", "invalid UTF-8", "wrong types", "huge numbers", "very deep nesting", "over the cap", "a folder", "a pipe"];
        foreach (var s in Subjects)
            foreach (var f in forms)
                data.Add(s.Name, f);
        return data;
    }

    private static byte[] Form(Subject s, string form) => form switch
    {
        "empty" => [],
        "truncated" => Encoding.UTF8.GetBytes(s.Valid[..(s.Valid.Length / 2)]),
        "garbage" => [0x00, 0x01, 0x7F, (byte)'%', (byte)'!', 0x20, 0x1B, (byte)'x'],
        "invalid UTF-8" => [.. "{\"a\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8],
        "wrong types" => Encoding.UTF8.GetBytes(s.WrongTypes),
        "huge numbers" => Encoding.UTF8.GetBytes(s.HugeNumber),
        "very deep nesting" => Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)),
        "over the cap" => Encoding.UTF8.GetBytes(s.Valid + new string(' ', (int)s.Cap)),
        _ => throw new ArgumentException(form),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_data_file_gives_the_defaults_with_one_error_line_and_is_kept_aside_or_left_alone(string name, string form)
    {
        var s = Subjects.Single(x => x.Name == name);
        var path = Path.Combine(_dir, name);
        byte[]? original = null;
        if (form == "a folder") Directory.CreateDirectory(path);
        else if (form == "a pipe") Assert.Equal(0, Run("mkfifo", path));
        else File.WriteAllBytes(path, original = Form(s, form));

        using var cap = Log.Capture();
        var outcome = await Task.Run(() =>
        {
            using var inner = Log.Capture();
            var o = s.Load(_dir);
            o.WriteBack?.Invoke();
            return (o, inner.Errors.ToList());
        }).WaitAsync(TimeSpan.FromSeconds(20));
        var (result, errors) = outcome;

        Assert.True(result.IsFallback, name + " as " + form + ": not the defaults");
        // The remote settings document ignores values that are not numbers or booleans by design.
        var quiet = name == RemoteSettings.CacheFileName && form == "huge numbers";
        if (quiet) Assert.Empty(errors);
        else
        {
            var line = Assert.Single(errors, e => e.Contains(name, StringComparison.Ordinal));
            Assert.True(errors.Count == 1, string.Join("\n", errors));
            Assert.DoesNotContain("\n", line);
        }

        var aside = Directory.GetFiles(_dir, name + DataFile.CorruptMarker + "*");
        if (form is "a folder" or "a pipe")
        {
            // Never overwritten, even by the write after the load.
            Assert.Empty(aside);
            Assert.Equal(form == "a folder", Directory.Exists(path));
            Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        }
        else if (s.Written && !quiet)
        {
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(aside)));
        }
        else
        {
            Assert.Empty(aside);
            if (!quiet) Assert.Equal(original, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void The_valid_documents_of_the_table_are_read_as_they_stand()
    {
        // The table's bad forms are bad because of their form, not because its valid documents were already wrong.
        foreach (var s in Subjects.Where(x => x.Name != RemoteSettings.CacheFileName))
        {
            var dir = Directory.CreateTempSubdirectory("breachline-forms-ok-").FullName;
            try
            {
                File.WriteAllText(Path.Combine(dir, s.Name), s.Valid);
                using var cap = Log.Capture();
                var o = s.Load(dir);
                Assert.Empty(cap.Errors);
                Assert.Empty(Directory.GetFiles(dir, "*" + DataFile.CorruptMarker + "*"));
                if (s.Name is "prefs.json" or "settings.json" or "ads.json") Assert.False(o.IsFallback, s.Name);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
    }

    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        return p.ExitCode;
    }
}
