using System.Text.Json;

namespace Breachline.Desktop.Tests;

/// <summary>The mission scene driven through the executable: scripted clicks on its panels and the bot's own run.</summary>
[Collection(ProcessCollection.Name)]
public sealed class GamePlayScriptTests(ProcessFixture fx) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-mission-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Line(int Frame, string Scene, float TimeScale, float Volume, JsonElement State, JsonElement Prefs, string[] Active, JsonElement Player)
    {
        public bool Shows(string name) => Active.Contains(name);
        public bool AutoFire => State.GetProperty("isAutoFire").GetBoolean();
        public int Ammo => Player.GetProperty("totalAmmo").GetInt32();
        public float HitPoints => Player.GetProperty("hitPoints").GetSingle();
        public float? StoredSensitivity => Prefs.TryGetProperty("senstivity", out var v) ? v.GetProperty("float").GetSingle() : null;
    }

    private (int Exit, List<Line> Lines, string Errors) Run(string script, params string[] args)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        var r = fx.Run(false, ["--headless", "--offline", "--data-dir", _dir, "--scene", "GamePlay", "--seed", "5", "--input", path, .. args]);
        var lines = new List<Line>();
        foreach (var text in r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var root = JsonDocument.Parse(text).RootElement;
            lines.Add(new Line(root.GetProperty("frame").GetInt32(), root.GetProperty("scene").GetProperty("name").GetString()!,
                root.GetProperty("timeScale").GetSingle(), root.GetProperty("listenerVolume").GetSingle(),
                root.GetProperty("state"), root.GetProperty("prefs"),
                root.GetProperty("active").EnumerateArray().Select(a => a.GetString()!).ToArray(),
                root.TryGetProperty("player", out var player) ? player.Clone() : default));
        }
        return (r.ExitCode, lines, r.Stderr);
    }

    [Fact]
    public void Pausing_freezes_and_mutes_the_mission_and_resuming_restores_it_and_stores_the_sensitivity()
    {
        var (exit, lines, errors) = Run("""
            30 click btnGotIt
            40 dump
            41 click btnPasue
            42 dump
            60 click btnResume
            61 dump
            62 quit
            """, "--level", "0");
        Assert.True(exit == 0, errors);
        var (playing, paused, resumed) = (lines[0], lines[1], lines[2]);

        Assert.Equal(1f, playing.TimeScale);
        Assert.True(playing.Shows("gameOn"));
        Assert.Null(playing.StoredSensitivity);

        Assert.Equal(0f, paused.TimeScale);
        Assert.Equal(0f, paused.Volume);
        Assert.True(paused.State.GetProperty("isPause").GetBoolean());
        Assert.True(paused.Shows("pauseMenu"));
        Assert.False(paused.Shows("gameOn"));
        Assert.False(paused.Shows("control"));

        Assert.Equal(1f, resumed.TimeScale);
        Assert.Equal(1f, resumed.Volume);
        Assert.False(resumed.State.GetProperty("isPause").GetBoolean());
        Assert.False(resumed.Shows("pauseMenu"));
        Assert.True(resumed.Shows("gameOn"));
        Assert.True(resumed.Shows("control"));
        // The slider's value is what the game state and the profile now hold.
        var sensitivity = resumed.State.GetProperty("senstivity").GetSingle();
        Assert.Equal(sensitivity, resumed.StoredSensitivity);
    }

    [Fact]
    public void Retry_from_the_pause_panel_sets_the_same_mission_up_again()
    {
        var (exit, lines, errors) = Run("""
            30 click btnGotIt
            90 dump
            100 click btnPasue
            110 click btnRetry
            112 dump
            120 click btnGotIt
            121 dump
            122 quit
            """, "--level", "3");
        Assert.True(exit == 0, errors);
        var (before, after, playing) = (lines[0], lines[1], lines[2]);
        // Mission 3 runs a countdown: in play its panel is up.
        Assert.True(before.Shows("timerPannel"));
        Assert.Equal("GamePlay", after.Scene);
        // The mission waits while its objective is read, and runs once it is dismissed.
        Assert.Equal(0f, after.TimeScale);
        Assert.Equal(1f, playing.TimeScale);
        Assert.Equal(1f, after.Volume);
        Assert.False(after.State.GetProperty("isPause").GetBoolean());
        Assert.Equal(3, after.State.GetProperty("selectedlevel").GetInt32());
        Assert.True(after.State.GetProperty("isTimeBaseLevel").GetBoolean());
        Assert.Equal(before.State.GetProperty("levelTime").GetSingle(), after.State.GetProperty("levelTime").GetSingle());
        // Back at the briefing of the same mission, the countdown not yet shown.
        Assert.True(after.Shows("ObjectivePannel"));
        Assert.False(after.Shows("timerPannel"));
        Assert.False(after.Shows("pauseMenu"));
    }

    [Fact]
    public void A_click_named_btnPause_does_nothing()
    {
        var (exit, lines, errors) = Run("""
            30 click btnGotIt
            40 click btnPause
            41 dump
            42 quit
            """, "--level", "0");
        Assert.True(exit == 0, errors);
        var line = Assert.Single(lines);
        Assert.Contains("no active button named 'btnPause'", errors);
        Assert.Equal(1f, line.TimeScale);
        Assert.Equal(1f, line.Volume);
        Assert.False(line.State.GetProperty("isPause").GetBoolean());
        Assert.False(line.Shows("pauseMenu"));
        Assert.True(line.Shows("gameOn"));
    }

    [Fact]
    public void With_the_bot_a_run_ends_by_itself_after_the_win_and_prints_its_state()
    {
        var (exit, lines, errors) = Run("", "--level", "0", "--bot", "--dump-state");
        Assert.True(exit == 0, errors);
        var end = Assert.Single(lines);
        Assert.True(end.Shows("gameSuccess"), string.Join(", ", end.Active));
        // The counter finished (its buttons are up) and paid the kills.
        Assert.True(end.Shows("AllButton"));
        var kills = end.State.GetProperty("totalKill").GetInt32();
        Assert.True(kills >= end.State.GetProperty("targetKill").GetInt32());
        // A fresh profile holds the reward plus any coin chest picked up on the way.
        var reward = end.State.GetProperty("rewardCount").GetInt32();
        var coins = end.Prefs.GetProperty("coins").GetProperty("int").GetInt32();
        Assert.True(coins >= reward && (coins - reward) % 1000 == 0, "coins " + coins + ", reward " + reward);
        // About five seconds of the settled panel, not much more: 60 frames a second.
        Assert.InRange(end.Frame, 60 * 10, 60 * 200);
    }

    [Fact]
    public void The_auto_fire_button_and_its_key_flip_isAutoFire_in_the_state_lines()
    {
        var (exit, lines, errors) = Run("""
            30 click btnGotIt
            40 dump
            41 click btnAutoShoot
            42 dump
            50 press Toggle Auto-fire
            52 release Toggle Auto-fire
            53 dump
            54 quit
            """, "--level", "0");
        Assert.True(exit == 0, errors);
        Assert.Equal([true, false, true], lines.Select(l => l.AutoFire));
        Assert.All(lines, l => Assert.True(l.Shows("btnAutoShoot")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Idling_in_sight_of_the_guards_spends_ammunition_only_with_auto_fire_on(bool autoFire)
    {
        // The first mission's guards stand in the open in sight of the start; forty seconds of standing still under their
        // fire (guards that are hit take cover first, and the ones sent after the player need a while to arrive). The
        // fortress's guards are behind its charge walls, where auto-fire rightly holds its fire.
        var (exit, lines, errors) = Run((autoFire ? "" : "31 click btnAutoShoot\n") + """
            30 click btnGotIt
            40 dump
            2440 dump
            2441 quit
            """, "--level", "0");
        Assert.True(exit == 0, errors);
        var (start, end) = (lines[0], lines[1]);
        Assert.Equal(autoFire, start.AutoFire);
        Assert.True(end.HitPoints < start.HitPoints, "no guard fired at the player: the idle proves nothing");
        if (autoFire) Assert.True(end.Ammo < start.Ammo, "auto-fire never fired");
        else Assert.Equal(start.Ammo, end.Ammo);
    }
}
