using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Scenes.Mission;

/// <summary>
/// The mission scene as keys and pad reach it: the objective panel holding the mission still, the charge and
/// auto-fire buttons pressed by their own keys (which they show), and the auto-fire toggle.
/// </summary>
public sealed class MissionInputTests : GameTest
{
    private const int ChargeMission = 1;   // one charge point and its wall
    private const int Fortress = 13;       // guards in sight of the start

    private static FpsPlayer Player(MissionRun run) => run.Engine.FindObjectOfType<FpsPlayer>()!;

    private static FpsLook Look(MissionRun run) => run.Engine.FindObjectOfType<FpsLook>()!;

    private static SceneObject Find(MissionRun run, string name) =>
        run.Engine.FindByName("MissionCanvas")!.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Object.Name == name).Object;

    private static string Label(MissionRun run, string button) => Find(run, button).Transform.Find("Text")!.Object.GetComponent<UiText>()!.Text;

    /// <summary>Holds a key as the window's keyboard would.</summary>
    private static void Key(MissionRun run, string key, bool down) => run.Engine.Input.Devices.SetKey(key, down);

    /// <summary>Holds W and sweeps the mouse right for <paramref name="seconds"/>, as a player reading the panel might.</summary>
    private static void WalkAndTurn(MissionRun run, float seconds)
    {
        Key(run, "W", true);
        for (var f = 0; f < seconds * 60f; f++)
        {
            run.Engine.Input.Devices.AddMouseMotion(6f, 0f);
            run.Host.Step();
        }
        Key(run, "W", false);
    }

    [Fact]
    public void While_the_objective_panel_is_up_the_player_is_neither_shot_nor_moved_and_after_it_the_mission_runs()
    {
        using var run = new MissionRun(Fortress, bot: false, seed: 3);
        var player = Player(run);
        var enemies = run.Engine.FindAllWithTag("Enemy");
        Assert.NotEmpty(enemies);
        var (hp, at, yaw) = (player.HitPoints, player.Transform.Position, Look(run).Yaw);
        var enemyAt = enemies.Select(e => e.Transform.Position).ToArray();

        WalkAndTurn(run, 12f);

        Assert.True(run.Shown(run.Controller.ObjectivePannel));
        Assert.Equal(hp, player.HitPoints);
        Assert.Equal(at, player.Transform.Position);
        Assert.Equal(yaw, Look(run).Yaw);
        Assert.Equal(enemyAt, enemies.Select(e => e.Transform.Position).ToArray());
        Assert.Equal(0f, run.Engine.Clock.TimeScale);

        // The same twelve seconds once the panel is dismissed: the guards in sight shoot, and the player walks and turns.
        run.Engine.Ui.ClickButton("btnGotIt");
        WalkAndTurn(run, 12f);
        Assert.True(player.HitPoints < hp, "no guard shot the player in 12 s of play: the test would prove nothing");
        Assert.True(Vector3.Distance(at, player.Transform.Position) > 1f);
        Assert.NotEqual(yaw, Look(run).Yaw);
    }

    /// <summary>Into the mission's first target place, waiting for the plant button to come up.</summary>
    private static MissionRun AtChargePoint()
    {
        var run = new MissionRun(ChargeMission, bot: false, seed: 5);
        run.Engine.Ui.ClickButton("btnGotIt");
        run.Host.StepSeconds(2.2f);
        var point = run.Controller.C4PointList[0]!;
        Player(run).GetComponent<CharacterMotor>()!.Teleport(point.Transform.Position + new Vector3(0f, 0.05f, 0f));
        Assert.True(run.Host.RunUntil(() => run.Shown(run.Controller.c4ReadyBtn), 120), "standing in the target place shows no plant button");
        return run;
    }

    [Theory]
    [InlineData(4f, true)]    // held through the code: planted, the fuse runs
    [InlineData(1f, false)]   // let go half way: cancelled, nothing planted
    public void The_plant_key_starts_planting_and_holding_it_arms_the_charge(float holdSeconds, bool planted)
    {
        using var run = AtChargePoint();
        Assert.Equal("PLANT CHARGE [F]", Label(run, "btnC4Ready"));

        Key(run, "F", true);
        run.Host.Step(2);
        Assert.True(GlobalConstant.isInC4State);
        Assert.True(run.Shown(run.Controller.c4ActivationBtn));
        Assert.Equal("HOLD TO ARM [F]", Label(run, "c4ActivationBtn"));
        Assert.Equal("BACK TO GUN [X]", Label(run, "btnChangeToGunControll"));
        run.Host.StepSeconds(holdSeconds);
        Key(run, "F", false);
        run.Host.Step(2);

        Assert.Equal(planted, GlobalConstant.C4DestroyTime > 0f);
        Assert.Equal(planted, GlobalConstant.isC4buttonPress);
        if (!planted) Assert.False(GlobalConstant.isInC4State);
    }

    [Fact]
    public void The_back_key_leaves_planting()
    {
        using var run = AtChargePoint();
        Key(run, "F", true);
        run.Host.Step(2);
        Key(run, "X", true);
        run.Host.Step(2);
        Key(run, "X", false);
        Key(run, "F", false);
        run.Host.StepSeconds(3f);
        Assert.False(GlobalConstant.isInC4State);
        Assert.Equal(0f, GlobalConstant.C4DestroyTime);
        Assert.False(run.Shown(run.Controller.c4ActivationBtn));
    }

    [Fact]
    public void The_key_on_a_button_follows_rebinding_and_the_pad_in_use()
    {
        using var run = AtChargePoint();
        var table = run.Engine.Input.Bindings;
        Assert.True(table.Rebind(StandardInputs.PlantCharge, "F", "V"));
        run.Host.Step();
        Assert.Equal("PLANT CHARGE [V]", Label(run, "btnC4Ready"));

        // A pad button pressed: prompts show the pad's button until a key is used again.
        run.Engine.Input.Devices.SetKey(DeviceInputs.PadY, true);
        run.Host.Step();
        run.Engine.Input.Devices.SetKey(DeviceInputs.PadY, false);
        run.Host.Step();
        Assert.Equal("PLANT CHARGE [D-pad Up]", Label(run, "btnC4Ready"));
        Key(run, "A", true);
        run.Host.Step();
        Key(run, "A", false);
        run.Host.Step();
        Assert.Equal("PLANT CHARGE [V]", Label(run, "btnC4Ready"));

        // The old key no longer plants; the new one does.
        Key(run, "F", true);
        run.Host.Step(2);
        Assert.False(GlobalConstant.isInC4State);
        Key(run, "V", true);
        run.Host.Step(2);
        Assert.True(GlobalConstant.isInC4State);
    }

    [Fact]
    public void The_auto_fire_key_and_button_flip_the_process_wide_flag_and_the_button_shows_it()
    {
        using var run = new MissionRun(0, bot: false);
        run.Engine.Ui.ClickButton("btnGotIt");
        run.Host.Step();
        Assert.True(GlobalConstant.isAutoFire);
        Assert.Equal("AUTO-FIRE ON [T]", Label(run, "btnAutoShoot"));

        Key(run, "T", true);
        run.Host.Step(2);
        Key(run, "T", false);
        run.Host.Step();
        Assert.False(GlobalConstant.isAutoFire);
        Assert.Equal("AUTO-FIRE OFF [T]", Label(run, "btnAutoShoot"));

        Assert.True(run.Engine.Ui.ClickButton("btnAutoShoot"));
        run.Host.Step();
        Assert.True(GlobalConstant.isAutoFire);
        Assert.Equal("AUTO-FIRE ON [T]", Label(run, "btnAutoShoot"));

        // Nothing is stored: a new process starts with auto-fire on whatever the last one had.
        Assert.False(run.Engine.Prefs.HasKey("isAutoFire"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Aiming_at_an_extinguisher_with_auto_fire_off_says_only_auto_fire_puts_fires_out(bool autoFire, bool hint)
    {
        using var run = new MissionRun(0, bot: false);
        run.Engine.Ui.ClickButton("btnGotIt");
        run.Host.StepSeconds(2.2f);
        GlobalConstant.isAutoFire = autoFire;
        // An extinguisher target straight down the sights, a few metres ahead.
        var gun = run.Engine.FindObjectOfType<WeaponSet>()!.Held!;
        var ahead = gun.AimOrigin + gun.AimDirection * 4f;
        ExtinguisherTargetBuilder.Build(run.Engine, "Test extinguisher", ahead - new Vector3(0f, 0.45f, 0f), null);
        var before = GlobalConstant.smokeShoot;
        run.Host.Step(10);

        Assert.Equal(hint, run.Shown(Find(run, "autoFireHint")));
        if (hint) Assert.Equal("Only auto-fire puts fires out: turn it on [T]", Find(run, "autoFireHint").Transform.Find("Text")!.Object.GetComponent<UiText>()!.Text);
        // Auto-fire on puts it out (and the hint never shows); off, it stands.
        Assert.Equal(autoFire, GlobalConstant.smokeShoot > before);
    }

    [Fact]
    public void Auto_fire_does_not_shoot_at_a_soldier_seen_only_through_the_seam_of_a_wall()
    {
        // The fortress starts on x = 0, a seam between the blocks of the first charge wall, with a soldier behind it
        // on the same line. Only the seam shows him: auto-fire must keep its rounds.
        using var run = new MissionRun(13, bot: false, seed: 3);
        run.Engine.Ui.ClickButton("btnGotIt");
        GlobalConstant.isAutoFire = true;
        var set = run.Engine.FindObjectOfType<WeaponSet>()!;
        run.Host.StepSeconds(1.5f);   // the gun comes up
        var gun = set.Held!;
        var rounds = gun.Magazine;
        run.Host.StepSeconds(2f);
        Assert.Equal(rounds, gun.Magazine);

        // With the wall out of the way the same look is clear, and auto-fire shoots.
        var wall = run.Controller.levelHandler!.Current!.destructiveObject.OrderBy(o => Vector3.Distance(o!.Transform.Position, gun.AimOrigin)).First()!;
        wall.SetActive(false);
        run.Host.StepSeconds(2f);
        Assert.True(gun.Magazine < rounds || gun.IsReloading, "auto-fire did not shoot with the wall gone");
    }
}
