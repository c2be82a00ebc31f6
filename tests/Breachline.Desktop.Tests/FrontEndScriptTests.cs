using System.Text.Json;
using Breachline.Game.Scenes.Mission;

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

    private Dictionary<int, Line> Run(string script, int frames, int? seed = null)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--input", path, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        if (seed is { } n) args = [.. args, "--seed", n.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var r = fx.Run(false, args);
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

    /// <summary>A script written step by step: each command comes a number of frames after the one before.</summary>
    private sealed class Script
    {
        private readonly System.Text.StringBuilder _text = new();

        public int Frame { get; private set; }

        /// <summary>Adds <paramref name="command"/> <paramref name="gap"/> frames after the last command; returns its frame.</summary>
        public int Then(int gap, string command)
        {
            Frame += gap;
            _text.Append(Frame.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');
            return Frame;
        }

        /// <summary>Holds <paramref name="button"/> for <paramref name="hold"/> frames, starting <paramref name="gap"/> frames on.</summary>
        public void Press(int gap, string button, int hold = 5)
        {
            Then(gap, "press " + button);
            Then(hold, "release " + button);
        }

        /// <summary>Turns the view in steps of 1.44 degrees (12 frames at 0.12 degrees a count), each after a still
        /// spell in which the gun's auto fire can hit what is under the sights.</summary>
        public void Sweep(int direction, int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                Then(36, "axis Mouse X " + direction.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Then(12, "axis Mouse X 0");
            }
        }

        public override string ToString() => _text.ToString();
    }

    [Fact]
    public void AFirstLaunchGoesThroughTheTutorialsClaimToTheMenuStoreSelectionAndMission()
    {
        var sc = new Script();
        var tutorial = sc.Then(150, "dump");
        sc.Then(10, "click btnGotIt");
        var briefed = sc.Then(10, "dump");
        // Straight down the lane, through the gap in the barriers and the check point, most of the way to the targets.
        sc.Then(10, "axis Vertical 1");
        sc.Then(330, "axis Vertical 0");
        var atPoint = sc.Then(20, "dump");
        // The two targets stand either side of the lane and step aside when hit: stepped sweeps over the whole lane
        // (to 58 degrees either side), twice each way, stop on each of them more than once.
        sc.Sweep(-1, 40);
        sc.Sweep(1, 80);
        sc.Sweep(-1, 80);
        sc.Sweep(1, 80);
        var cleared = sc.Then(30, "dump");
        sc.Press(10, "Reload");
        var reloaded = sc.Then(50, "dump");
        sc.Press(10, "Select Next Weapon");
        var switched = sc.Then(50, "dump");
        sc.Then(10, "press Zoom");
        var aiming = sc.Then(40, "dump");
        sc.Then(5, "release Zoom");
        sc.Press(10, "Throw Grenade", 30);
        var wounded = sc.Then(60, "dump");
        sc.Press(10, "Use Health");
        var healed = sc.Then(30, "dump");
        sc.Then(10, "click skipBtn");
        var claim = sc.Then(10, "dump");
        sc.Then(10, "click claimBtn");
        var claimed = sc.Then(10, "dump");
        var menu = sc.Then(300, "dump");
        sc.Then(1, "click btnPlay");
        var store = sc.Then(10, "dump");
        sc.Then(1, "click gun1");
        sc.Then(1, "click btnSelect");
        var selection = sc.Then(10, "dump");
        sc.Then(1, "click level0");
        sc.Then(1, "click btnPlay");
        var mission = sc.Then(100, "dump");

        var s = Run(sc.ToString(), sc.Frame + 1, seed: 7);

        Assert.Equal("Tutorial", s[tutorial].Scene);
        Assert.Equal(1, s[tutorial].Index);
        Assert.Equal(1, s[tutorial].Pref("SelectedGun"));
        Assert.True(s[tutorial].Shows("btnGotIt"));
        Assert.True(s[briefed].Shows("tutorialPannel0"));
        Assert.False(s[briefed].Shows("Step1Controls"));

        // The check point shows the fire step and brings the targets out.
        Assert.True(s[atPoint].Shows("tutorialPannel1"));
        Assert.True(s[atPoint].Shows("Step1Controls"));
        Assert.Equal(0, s[atPoint].State.GetProperty("totalKill").GetInt32());

        // Both down: the reload step.
        Assert.Equal(2, s[cleared].State.GetProperty("totalKill").GetInt32());
        Assert.True(s[cleared].Shows("tutorialPannel2"));
        Assert.True(s[cleared].Shows("Step2Controls"));

        (int Line, int Step)[] taught = [(reloaded, 3), (switched, 4), (aiming, 5), (wounded, 6)];
        foreach (var (line, step) in taught)
        {
            Assert.Equal(step, s[line].State.GetProperty("tutorailPannelIndex").GetInt32());
            Assert.True(s[line].Shows("tutorialPannel" + step), "step " + step + " at frame " + line);
            Assert.True(s[line].Shows("Step" + step + "Controls"), "step " + step + " at frame " + line);
            Assert.False(s[line].Shows("tutorialPannel" + (step - 1)), "step " + step + " at frame " + line);
        }
        Assert.Equal(s[tutorial].State.GetProperty("numOfGarnadUsed").GetInt32() - 1, s[wounded].State.GetProperty("numOfGarnadUsed").GetInt32());
        // The finish comes only with the medkit used while wounded.
        Assert.False(s[wounded].Shows("skipBtn"));
        Assert.True(s[healed].Shows("skipBtn"));
        Assert.False(s[healed].Shows("tutorialPannel6"));
        Assert.Equal(7, s[healed].State.GetProperty("tutorailPannelIndex").GetInt32());

        Assert.True(s[claim].Shows("claimPannel"));
        Assert.True(s[claim].Shows("claimBtn"));
        Assert.Equal(-1, s[claim].Pref("coins"));
        Assert.Equal(1000, s[claimed].Pref("coins"));
        Assert.Equal(1, s[claimed].Pref("IsTutorialReward"));
        Assert.False(s[claimed].Shows("claimBtn"));

        Assert.Equal("FPS_Menu", s[menu].Scene);
        Assert.Equal(2, s[menu].Index);
        Assert.True(s[menu].Shows("firstMenu"));
        Assert.Equal(1000, s[menu].Pref("coins"));
        Assert.Equal(1, s[menu].Pref("IsTutorialReward"));

        Assert.True(s[store].Shows("weaponPannel"));
        Assert.True(s[selection].Shows("levelSelection"));
        Assert.False(s[selection].Shows("weaponPannel"));
        Assert.Equal(1, s[selection].Pref("SelectedGun"));

        var level = MissionTable.Load(Path.Combine(Path.GetDirectoryName(fx.Dll)!, "Content", MissionTable.FileName)).Missions[0];
        var end = s[mission];
        Assert.Equal("GamePlay", end.Scene);
        Assert.Equal(3, end.Index);
        Assert.Equal(0, end.State.GetProperty("selectedlevel").GetInt32());
        Assert.Equal(level.tagetkill, end.State.GetProperty("targetKill").GetInt32());
        Assert.Equal(2, end.Pref("currentGun"));
        Assert.Equal(1000, end.Pref("coins"));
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
