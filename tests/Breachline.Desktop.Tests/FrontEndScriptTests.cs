using System.Text.Json;
using Breachline.Game.Scenes.GamePlay;

namespace Breachline.Desktop.Tests;

/// <summary>
/// The front end played through the executable with scripted input on a data folder of its own: each step is
/// confirmed by the state line dumped right after it.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class FrontEndScriptTests(ProcessFixture fx) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-frontend-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Line(int Frame, string Scene, int Index, JsonElement State, JsonElement Prefs, string[] Active)
    {
        public int Pref(string key) => Prefs.TryGetProperty(key, out var v) && v.TryGetProperty("int", out var i) ? i.GetInt32() : -1;
        public bool Shows(string name) => Array.IndexOf(Active, name) >= 0;
    }

    private Dictionary<int, Line> Run(string script, int frames)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        var r = fx.Run(false, "--headless", "--data-dir", Path.Combine(_dir, "data"), "--input", path, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        Assert.DoesNotContain("no active button", r.Stderr);
        var lines = new Dictionary<int, Line>();
        foreach (var text in r.Stdout.Split('\n'))
        {
            if (!text.StartsWith('{')) continue;
            var root = JsonDocument.Parse(text).RootElement;
            var scene = root.GetProperty("scene");
            var line = new Line(root.GetProperty("frame").GetInt32(), scene.GetProperty("name").GetString()!, scene.GetProperty("index").GetInt32(),
                root.GetProperty("state"), root.GetProperty("prefs"), root.GetProperty("active").EnumerateArray().Select(a => a.GetString()!).ToArray());
            lines[line.Frame] = line;
        }
        return lines;
    }

    [Fact]
    public void AFirstLaunchGoesFromTheStartUpToTheTutorialWithGunOneSelected()
    {
        var s = Run("""
            10 dump
            150 dump
            """, 151);
        Assert.Equal(0, s[10].Index);
        Assert.Equal(1, s[150].Index);
        Assert.Equal(1, s[150].Pref("SelectedGun"));
        Assert.Equal(-1, s[150].Pref("IsTutorialReward"));
        Assert.Equal(-1, s[150].Pref("coins"));
    }

    [Fact(Skip = "waits for a scripted way through the tutorial's course: its finish button, and so the claim, come up only at the course's end")]
    public void AFirstLaunchGoesThroughTheTutorialsClaimToTheMenuStoreSelectionAndMission()
    {
        var s = Run("""
            150 dump
            151 click skipBtn
            152 click claimBtn
            160 dump
            400 dump
            401 click btnPlay
            410 dump
            411 click btnSelect
            420 dump
            421 click level0
            422 click btnPlay
            500 dump
            """, 501);
        Assert.Equal(1, s[150].Index);
        Assert.Equal(1, s[150].Pref("SelectedGun"));
        Assert.Equal(1000, s[160].Pref("coins"));
        Assert.Equal(2, s[400].Index);
        Assert.True(s[400].Shows("firstMenu"));
        Assert.True(s[410].Shows("weaponPannel"));
        Assert.True(s[420].Shows("levelSelection"));
        Assert.Equal(1, s[420].Pref("SelectedGun"));
        Assert.Equal("GamePlay", s[500].Scene);
        Assert.Equal(0, s[500].State.GetProperty("selectedlevel").GetInt32());
        Assert.Equal(2, s[500].Pref("currentGun"));
    }

    [Fact]
    public void AfterTheRewardALaunchGoesThroughTheMenuStoreAndSelectionIntoTheChosenMissionWithTheChosenGun()
    {
        // What the tutorial's claim leaves behind, and a campaign that has reached its third mission.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "prefs.json"),
            """{"IsTutorialReward":{"int":1},"coins":{"int":1000},"UnlockChp2Level":{"int":2}}""");
        var s = Run("""
            10 dump
            150 dump
            151 click btnPlay
            160 dump
            161 click gun2
            162 click btnBuy
            170 dump
            171 click btnNotEnoughOk
            172 click gun1
            173 click btnSelect
            180 dump
            181 click level2
            182 click btnPlay
            183 dump
            260 dump
            """, 261);
        Assert.Equal(0, s[10].Index);
        Assert.Equal("FPS_Menu", s[150].Scene);
        Assert.True(s[150].Shows("firstMenu"));
        Assert.True(s[160].Shows("weaponPannel"));
        // A new profile's first store visit owns guns 0 and 1: Base64 of type 1 and the elements 0, 1.
        Assert.Equal("AQAAAAABAAAA", s[160].Prefs.GetProperty("PurchasedItem").GetProperty("string").GetString());
        Assert.True(s[170].Shows("errorPannel"));
        Assert.Equal(1000, s[170].Pref("coins"));
        Assert.True(s[180].Shows("levelSelection"));
        Assert.Equal(1, s[180].Pref("SelectedGun"));
        Assert.Equal(2, s[180].State.GetProperty("selectedlevel").GetInt32());
        Assert.True(s[183].Shows("loadingScreen"));

        var mission = MissionTable.Load(Path.Combine(Path.GetDirectoryName(fx.Dll)!, "Content", MissionTable.FileName)).Missions[2];
        var end = s[260];
        Assert.Equal("GamePlay", end.Scene);
        Assert.Equal(3, end.Index);
        Assert.Equal(2, end.State.GetProperty("selectedlevel").GetInt32());
        Assert.Equal(2, end.State.GetProperty("currentChapterPlay").GetInt32());
        Assert.Equal(mission.tagetkill, end.State.GetProperty("targetKill").GetInt32());
        Assert.Equal(2, end.Pref("currentGun"));
    }
}
