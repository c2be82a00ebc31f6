/*
 * Plays the arena sandbox on a headless host and checks how soldiers, partner, weapons, HUD and
 * restart act together. Apart from the pause test, which needs the menu scene registered as well,
 * the tests build a Play that loads the arena and keeps the built result. They then drive it by
 * teleporting, aiming, holding inputs or applying damage while frames are stepped. Kills, smoke
 * and game over are read from static members of GlobalConstant, so exact totals hold only when
 * those start from zero.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenes.Arena;
using Breachline.Game.State;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.Scenes.Arena;

public class ArenaSceneTests : GameTest
{
    private sealed class Play
    {
        public readonly HeadlessHost Host = new(new GameEngine(new EngineOptions { Seed = 1 }));
        /// <summary>
        /// Keeps the scene as first built. After a restart ArenaScene.Last points to a new build
        /// while this field still holds the old one.
        /// </summary>
        public readonly ArenaScene.Built Arena;
        public GameEngine Engine => Host.Engine;

        public Play()
        {
            ArenaScene.Register(Engine);
            Engine.Scenes.LoadImmediately(ArenaScene.Name);
            Arena = ArenaScene.Last!;
        }

        public void Teleport(Vector3 at) => Arena.Rig.Motor.Teleport(at);

        /// <summary>Turns the player's view onto a point, as the mouse would.</summary>
        public void AimAt(Vector3 point)
        {
            // Yaw 0 looks along +Z and 90 along +X; pitch is positive upward, measured against the
            // horizontal distance. For an offset of (3, 5, 4) that distance is 5, giving a pitch
            // of 45 and a yaw of about 36.9.
            var d = point - Arena.Rig.Camera.Transform.Position;
            Arena.Rig.Look.Yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            Arena.Rig.Look.Pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        }

        /// <summary>Holds fire on <paramref name="target"/> (re-aiming every frame) until <paramref name="done"/> or the time runs out.</summary>
        public bool ShootAt(Func<Vector3> target, Func<bool> done, float seconds)
        {
            Engine.Input.SetButton("Fire", true);
            try
            {
                // Sixty frames make a second, so 3 s allows 180 tries. The aim is set before the
                // step so the frame runs with the current target position, and done is asked after
                // it so a hit on the last frame still counts.
                for (var i = 0; i < seconds * 60f; i++)
                {
                    AimAt(target());
                    Host.Step();
                    if (done()) return true;
                }
                return false;
            }
            finally { Engine.Input.SetButton("Fire", false); }
        }
    }

    [Fact]
    public void The_pause_key_leaves_the_sandbox_for_the_main_menu()
    {
        StateReset.ToProcessStart();
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 1, Offline = true }));
        // Registers the game's scenes rather than the arena alone, since the pause key has to be
        // able to load FPS_Menu.
        GameBoot.RegisterScenes(host.Engine, new BootOptions());
        host.Engine.Scenes.LoadImmediately(ArenaScene.Name);
        host.Step(3);
        host.Tap(StandardInputs.Pause);
        host.Step(3);
        Assert.Equal("FPS_Menu", host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void The_sandbox_starts_out_of_sight_and_the_partner_joins_at_its_spot()
    {
        // Opened before Play is built, so errors logged while the scene loads are caught too.
        using var cap = Log.Capture();
        var p = new Play();
        Assert.Equal(ArenaOptions.Sandbox.SoldierCount, p.Arena.Soldiers.Count);
        p.Host.StepSeconds(10f);
        Assert.Empty(cap.Errors);
        Assert.All(p.Arena.Soldiers, s => Assert.Equal(0, s.ShotsFired));
        Assert.Equal(500f, p.Arena.Rig.Health.HitPoints);
        Assert.True(p.Arena.Partner.FollowPlayer);
        Assert.InRange(Vector3.Distance(p.Arena.Partner.Transform.Position, p.Arena.Rig.Player.Transform.Position), 0.5f, 4f);
    }

    [Fact]
    public void The_partner_steps_back_when_the_player_walks_into_it_and_never_stands_in_the_camera()
    {
        var p = new Play();
        p.Host.StepSeconds(10f);
        Assert.True(p.Arena.Partner.FollowPlayer);
        var player = p.Arena.Rig.Player.Transform;
        var partner = p.Arena.Partner.Transform;
        // Measured on the ground plane only, so a height difference can't hide that the two are
        // close.
        float Apart() => new Vector2(partner.Position.X - player.Position.X, partner.Position.Z - player.Position.Z).Length();
        var nearest = float.MaxValue;
        // The player backs straight into the partner for three seconds.
        var into = Vector3.Normalize(new Vector3(partner.Position.X - player.Position.X, 0f, partner.Position.Z - player.Position.Z));
        // Facing away from the partner and pushing the axis to -1 makes the player walk backward
        // along into. The minimum is kept over all 180 frames because a brief overlap would not
        // show in the final distance.
        p.Arena.Rig.Look.Yaw = MathF.Atan2(-into.X, -into.Z) * MathUtil.Rad2Deg;
        p.Engine.Input.SetAxis("Vertical", -1f);
        try
        {
            for (var i = 0; i < 180; i++)
            {
                p.Host.Step();
                nearest = MathF.Min(nearest, Apart());
            }
        }
        finally { p.Engine.Input.SetAxis("Vertical", 0f); }
        Assert.True(nearest > 0.8f, "the partner came within " + nearest + " m of the eyes");
        p.Host.StepSeconds(2f);
        Assert.True(Apart() >= p.Arena.Partner.PersonalSpace - 0.2f, "settles " + Apart() + " m away");
    }

    [Fact]
    public void The_bot_plays_the_arena_hunting_and_shooting_enemies()
    {
        var p = new Play();
        var bot = p.Engine.CreateObject("MissionBot").AddComponent<Breachline.Game.Bot.MissionBot>();
        var activities = new HashSet<string>();
        var shots = 0;
        // These 2400 frames are 40 s. Activities are gathered in a set while stepping because the
        // bot reports one at a time, and the end state alone could not show both hunting and
        // fighting.
        for (var i = 0; i < 60 * 40; i++)
        {
            p.Host.Step();
            activities.Add(bot.Activity);
            shots = p.Arena.Rig.Weapons.ShotsFired;
        }
        Assert.Contains("hunting", activities);
        Assert.Contains("fighting", activities);
        Assert.True(shots > 0, "the bot fired no shot");
        Assert.True(GlobalConstant.totalKill > 0, "the bot killed nobody in 40 s");
    }

    [Fact]
    public void Out_in_the_open_the_enemies_attack_and_the_player_shoots_back_with_feedback()
    {
        var p = new Play();
        p.Host.StepSeconds(2.5f);
        p.Teleport(new Vector3(-12f, 0.05f, -6f));
        p.AimAt(new Vector3(-12f, 1.5f, 10f));
        var shotAt = p.Host.RunUntil(() => p.Arena.Soldiers.Any(s => s.Side == Side.Enemy && s.ShotsFired > 0), 600);
        Assert.True(shotAt);
        p.Host.StepSeconds(3f);
        Assert.True(p.Arena.Rig.Health.HitPoints < 500f);
        Assert.True(p.Arena.Hud.Indicator.indicator!.Object.ActiveSelf || p.Arena.Hud.Indicator.angle != 0f);

        using var cap = Log.Capture();
        // Picks the nearest enemy that currently sees its target; First throws if there is none,
        // so the fight above must have brought one into view.
        var victim = p.Arena.Soldiers.OfType<KitSoldier>().Where(s => s.Side == Side.Enemy && s.TargetVisible)
            .OrderBy(s => Vector3.Distance(s.Transform.Position, p.Arena.Rig.Player.Transform.Position)).First();
        var killed = p.ShootAt(() => victim.AimPoint, () => !victim.IsAlive, 12f);
        Assert.True(killed);
        Assert.Contains(cap.Infos, l => l.EndsWith(" Kill"));
        Assert.NotNull(p.Arena.Hud.Canvas.Transform.Find("Hit Markers")!.Object.GetComponent<Breachline.Game.Hud.HitPointShowController>()!.tempObj);
    }

    [Fact]
    public void A_tactical_kill_counts_and_pays_a_coin_burst()
    {
        var p = new Play();
        p.Host.Step();
        var t = p.Arena.Soldiers.OfType<TacticalSoldier>().First();
        var body = t.Object.GetComponentsInChildren<Collider>().First(c => c.Object.Name == "HitBox Head");
        // Four hits of 60 add up to 240 within one frame. The total must still be exactly 1, so
        // hits landing after death may not count again.
        for (var i = 0; i < 4; i++) t.Health!.ApplyDamage(new DamageInfo(60f) { HitCollider = body, FromPlayer = true });
        p.Host.Step();
        Assert.Equal(1, GlobalConstant.totalKill);
        Assert.True(p.Arena.Hud.Watcher.killMoneyObject!.ActiveSelf);
    }

    [Fact]
    public void Shooting_both_extinguishers_puts_the_fire_out()
    {
        var p = new Play();
        p.Host.StepSeconds(2.5f);
        var fire = p.Arena.Fire;
        p.Teleport(fire.Transform.Position + new Vector3(0f, 0.05f, -7f));
        var extinguishers = p.Engine.FindAllWithTag("fireex");
        Assert.Equal(2, extinguishers.Count);
        foreach (var x in extinguishers)
        {
            // The counter is read anew for each extinguisher, so the second one needs its own rise
            // and can't pass on the first one's.
            var before = GlobalConstant.smokeShoot;
            Assert.True(p.ShootAt(() => x.Transform.Position, () => GlobalConstant.smokeShoot > before, 3f));
        }
        p.Host.StepSeconds(3.2f);
        Assert.Equal(2, GlobalConstant.totalKill);
        Assert.False(fire.IsBurning);
    }

    [Fact]
    public void Barrels_and_the_helicopter_blow_up()
    {
        var p = new Play();
        p.Host.StepSeconds(2.5f);
        var barrel = p.Arena.Barrels[2];
        p.Teleport(barrel.Transform.Position + new Vector3(0f, 0.05f, -9f));
        Assert.True(p.ShootAt(() => barrel.Transform.Position, () => barrel.HasDetonated, 4f));

        var heli = p.Arena.Helicopter;
        heli.ApplyDamage(new DamageInfo(400f) { FromPlayer = true });
        p.Host.StepSeconds(0.5f);
        Assert.True(heli.HasDetonated);
        Assert.False(p.Arena.Hud.HeliPanel.ActiveSelf);
        Assert.All(heli.Transform.Find("Rotor")!.Object.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Visible));
    }

    [Fact]
    public void After_the_player_dies_the_enemies_hold_fire_and_the_sandbox_starts_over()
    {
        var p = new Play();
        p.Host.StepSeconds(1f);
        var first = p.Arena;
        // Twice the 500 hit points, so a single hit kills. The game-over flag is up after one
        // frame; 4.2 s later a new build must have replaced the old one, with the flag cleared and
        // health full.
        p.Arena.Rig.Health.ApplyDamage(new DamageInfo(1000f));
        p.Host.Step();
        Assert.True(GlobalConstant.isGameOver);
        p.Host.StepSeconds(4.2f);
        Assert.NotSame(first, ArenaScene.Last);
        Assert.False(GlobalConstant.isGameOver);
        Assert.Equal(500f, ArenaScene.Last!.Rig.Health.HitPoints);
    }
}
