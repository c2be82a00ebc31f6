/*
 * Checks the feedback a player gets for hits, low health and kills. Markers builds a small HUD
 * with the hit marker spawner, and Watch builds a player, a sound manager and the controller that
 * watches health and the kill count. Tests change hit points, apply damage or write GlobalConstant
 * fields, step the host and read what is shown or playing. Both fixtures step once before
 * returning, so components have started before a test acts.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Game.Tests.MissionObjects;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Hud;

public class HitFeedbackTests : GameTest
{
    private static Template Marker(string name) => new(name, e =>
    {
        var o = e.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<DestroyScorePoint>();
        o.Transform.LocalPosition = MarkerOffset;
        return o;
    });

    /// <summary>The templates' own place beside their spawn point.</summary>
    private static readonly Vector3 MarkerOffset = new(60f, -30f, 0f);

    private static (HeadlessHost Host, HitPointShowController Spawner, SceneObject Parent) Markers()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 9 }));
        var hud = UiBuilder.Canvas(host.Engine, "HUD");
        var parent = UiBuilder.Node(hud, "Markers");
        var gen = UiBuilder.Node(hud, "Marker Spawn");
        var spawner = hud.AddComponent<HitPointShowController>();
        spawner.parent = parent.Transform;
        spawner.genPos = gen.Transform;
        spawner.hitPointPrefeb = [Marker("Hit A"), Marker("Hit B")];
        host.Step();
        return (host, spawner, parent);
    }

    [Fact]
    public void A_hit_makes_one_marker_under_the_parent_that_vanishes_3_seconds_later()
    {
        var (host, spawner, parent) = Markers();
        GlobalConstant.isHited = true;
        host.Step();
        // The flag is a one-shot request: the spawner clears it when it makes the marker, so later
        // frames add no more.
        Assert.False(GlobalConstant.isHited);
        Assert.Equal(1, parent.Transform.ChildCount);
        var marker = spawner.tempObj!;
        Assert.Same(parent.Transform, marker.Transform.Parent);
        Assert.StartsWith("Hit ", marker.Name);
        // Made under the spawn point with the template's local pose, then moved keeping where that put it.
        Assert.Equal(spawner.genPos!.TransformPoint(MarkerOffset), marker.Transform.Position);
        host.Step(5);
        Assert.Equal(1, parent.Transform.ChildCount);
        // Together with the five frames before it, this passes the marker's 3 second life.
        host.StepSeconds(3f);
        Assert.True(marker.IsDestroyed);
    }

    [Fact]
    public void A_killing_shot_on_a_kit_soldier_shows_no_marker_but_a_wounding_one_does()
    {
        var (host, _, parent) = Markers();
        var soldier = Breachline.Kits.Soldiers.KitSoldier.Create(host.Engine, new Vector3(0f, 0f, 20f));
        SoldierHooks.AttachTo(soldier);
        host.Step();
        soldier.ApplyDamage(new DamageInfo(30f) { FromPlayer = true });
        host.Step();
        Assert.Equal(1, parent.Transform.ChildCount);
        // The wounding marker lives 3 seconds and is still there a frame later, so a count that
        // stays at 1 means the killing shot added none.
        soldier.ApplyDamage(new DamageInfo(300f) { FromPlayer = true });
        host.Step();
        Assert.Equal(1, parent.Transform.ChildCount);
    }

    private sealed class Watch
    {
        public readonly HeadlessHost Host = new(new GameEngine(new EngineOptions { Seed = 3 }));
        public readonly WarnigController Watcher;
        public readonly FpsPlayer Player;
        public readonly SoundManager Sounds;

        public Watch()
        {
            var e = Host.Engine;
            Player = e.CreateObject("Player").AddComponent<FpsPlayer>();
            Sounds = SoundManager.Build(e);
            var o = e.CreateObject("Watcher");
            Watcher = o.AddComponent<WarnigController>();
            Watcher.watchedPlayer = Player;
            Watcher.soundManager = Sounds;
            Watcher.wariningPannel = e.CreateObject("Warning");
            Watcher.killMoneyObject = e.CreateObject("Coins");
            // The coins start hidden with their particles idle, so a burst seen later must come
            // from the watcher.
            Watcher.killMoneyObject.SetActive(false);
            Watcher.killMoneyParticl = Watcher.killMoneyObject.AddComponent<ParticleSystem>();
            Watcher.killMoneyParticl.PlayOnAwake = false;
            Watcher.killMoneyParticl.Looping = false;
            Host.Step();
        }
    }

    /// <summary>
    /// The rows sit on the limits: the warning shows at 100 but not at 100.5, and the mission ends
    /// at 0.5 but not at 1.
    /// </summary>
    [Theory]
    [InlineData(150f, false, false)]
    [InlineData(100.5f, false, false)]
    [InlineData(100f, true, false)]
    [InlineData(1f, true, false)]
    [InlineData(0.5f, true, true)]
    public void Low_health_shows_the_warning_and_death_ends_the_mission(float hitPoints, bool warning, bool gameOver)
    {
        var w = new Watch();
        w.Player.HitPoints = hitPoints;
        w.Host.Step();
        Assert.Equal(warning, w.Watcher.wariningPannel!.ActiveSelf);
        Assert.Equal(gameOver, GlobalConstant.isGameOver);
        // Raising health again hides the warning in all the rows, including the one where the
        // mission has ended.
        w.Player.HitPoints = 150f;
        w.Host.Step();
        Assert.False(w.Watcher.wariningPannel.ActiveSelf);
    }

    [Fact]
    public void Each_rise_of_the_kill_count_gives_one_coin_burst_with_its_sound_a_second_later()
    {
        var w = new Watch();
        w.Host.StepSeconds(2f);
        Assert.False(w.Watcher.killMoneyObject!.ActiveSelf);
        Assert.False(w.Sounds.source!.IsPlaying);

        // The count jumps from 0 to 2 in one frame and is treated as one rise; tempCount then
        // holds 2 as the value already rewarded.
        GlobalConstant.totalKill = 2;
        w.Host.Step();
        Assert.Equal(2, w.Watcher.tempCount);
        Assert.True(w.Watcher.killMoneyObject.ActiveSelf);
        Assert.True(w.Watcher.killMoneyParticl!.IsPlaying);
        Assert.True(w.Sounds.source.IsPlaying);
        Assert.Contains(w.Sounds.source.Clip, w.Sounds.killsound);
        Assert.False(w.Sounds.particleAudio!.IsPlaying);
        // Checks at about 0.9 and 1.05 seconds bracket the one-second delay of the coin sound.
        w.Host.StepSeconds(0.9f);
        Assert.False(w.Sounds.particleAudio.IsPlaying);
        w.Host.StepSeconds(0.15f);
        Assert.True(w.Sounds.particleAudio.IsPlaying);

        // The same count again is not rewarded again.
        w.Watcher.killMoneyObject.SetActive(false);
        // totalKill is still 2 and equals tempCount, so the hidden coins must stay hidden.
        w.Host.StepSeconds(2f);
        Assert.False(w.Watcher.killMoneyObject.ActiveSelf);
    }

    [Fact]
    public void A_kill_line_already_playing_is_not_cut_off()
    {
        var w = new Watch();
        w.Sounds.KillSoundPlay();
        // Holds on to the voice itself, because a restarted line would also leave one voice
        // playing; the old one still running, with its position past 0, proves it was not
        // replaced.
        var voice = w.Host.Engine.Audio.Voices.Single(v => v.Source == w.Sounds.source && v.IsPlaying);
        w.Host.Step(3);
        w.Sounds.KillSoundPlay();
        Assert.Single(w.Host.Engine.Audio.Voices, v => v.Source == w.Sounds.source && v.IsPlaying);
        Assert.True(voice.IsPlaying);
        Assert.True(voice.Position > 0f);
    }

    [Fact]
    public void Clicks_play_over_whatever_the_button_source_plays()
    {
        var w = new Watch();
        w.Sounds.btnClickSound();
        w.Sounds.btnGOSound();
        // Both voices belong to one source and must sound together, listed in the order of the
        // clicks.
        var clips = w.Host.Engine.Audio.Voices.Where(v => v.Source == w.Sounds.btnSoundSource && v.IsPlaying).Select(v => v.Clip).ToList();
        Assert.Equal([w.Sounds.btnSoundClip!, w.Sounds.btnSoundClip2!], clips);
    }
}
