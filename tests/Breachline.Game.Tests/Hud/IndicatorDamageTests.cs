/*
 * Checks the damage indicator that turns a HUD arrow towards whoever hit the player, and the
 * chevron connected to it that is drawn round the crosshair. Tests build a World, report a hit
 * through indicatorArrow and then step the headless host, because the arrow appears in a following
 * frame and not inside the call. Angles are in degrees, measured from the player's forward (+z)
 * towards +x, with height left out. The static GlobalRefrence outlives a World, so the lookup test
 * clears it before it looks.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;

namespace Breachline.Game.Tests.Hud;

public class IndicatorDamageTests : GameTest
{
    private sealed class World
    {
        public readonly HeadlessHost Host = new(new GameEngine());
        public readonly IndicatorDamage Indicator;
        public readonly Transform Player;
        public GameEngine Engine => Host.Engine;

        public World()
        {
            // The arrow starts hidden and is wired together with the player before the first step,
            // so the indicator has both references by the time a frame runs.
            var e = Host.Engine;
            Player = e.CreateObject("Player").Transform;
            var hud = UiBuilder.Canvas(e, "HUD");
            var arrow = UiBuilder.Image(hud, "Arrow", Color.Red);
            arrow.Object.SetActive(false);
            Indicator = hud.AddComponent<IndicatorDamage>();
            Indicator.indicator = arrow.Object.Rect();
            Indicator.player = Player;
            Host.Step();
        }

        public bool Shown => Indicator.indicator!.Object.ActiveSelf;

        public Transform Attacker(Vector3 at, float yaw = 0f)
        {
            var a = Host.Engine.CreateObject("Attacker", at).Transform;
            a.Rotation = MathUtil.Euler(0f, yaw, 0f);
            return a;
        }
    }

    /// <summary>
    /// With the player unturned at the origin, the expected angle is atan2(x, z): (10, 0) gives 90,
    /// (5, 5) gives 45 and (0, -10) gives 180. The attacker stands 3 units up, which must not
    /// change the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(5f, 5f, 45f)]
    public void The_arrow_turns_towards_the_attacker(float x, float z, float expected)
    {
        var w = new World();
        w.Indicator.indicatorArrow(w.Attacker(new Vector3(x, 3f, z)));
        w.Host.Step();
        Assert.Equal(expected, w.Indicator.angle, 3);
        var up = Vector3.Transform(Vector3.UnitY, w.Indicator.indicator!.Transform.Rotation);
        // Drawn pointing up, the arrow turns by -angle about the screen's normal: right for +90, down for 180.
        Assert.Equal(MathF.Sin(expected * MathUtil.Deg2Rad), up.X, 3);
        Assert.Equal(MathF.Cos(expected * MathUtil.Deg2Rad), up.Y, 3);
    }

    /// <summary>
    /// Offsets from the crosshair are 120 * sin(angle) across and -120 * cos(angle) down, 120 being
    /// the radius passed to Build. An attacker on the right at 90 degrees therefore lands at (120,
    /// 0), and one behind at (0, 120).
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, -120f)]
    [InlineData(10f, 0f, 120f, 0f)]
    [InlineData(-10f, 0f, -120f, 0f)]
    [InlineData(0f, -10f, 0f, 120f)]
    public void The_chevron_is_drawn_round_the_crosshair_on_the_attackers_side_pointing_at_it(float x, float z, float px, float py)
    {
        var w = new World();
        var canvas = UiBuilder.Canvas(w.Engine, "Canvas");
        var chevron = DamageChevron.Build(canvas, 120f);
        chevron.Connect(w.Indicator);
        w.Indicator.indicatorArrow(w.Attacker(new Vector3(x, 0f, z)));
        // Past the hit's little punch outwards.
        w.Host.StepSeconds(0.3f);
        // The draw list is rebuilt here so that the entry read next reflects the chevron's place
        // after the last step.
        w.Engine.Ui.RefreshDrawList();
        var item = w.Engine.Ui.DrawList.Single(d => d.Graphic == chevron.Image);
        // Straight ahead needs no rotation, so that row alone may come without a turn.
        Assert.True(item.Turned || (px == 0f && py < 0f));
        // Canvas y runs down: ahead is up the screen. The drawn centre lands on the attacker's side of the crosshair...
        var mid = Vector2.Transform(item.Rect.Min + item.Rect.Size * 0.5f, item.Turned ? item.Turn : Matrix3x2.Identity);
        var centre = w.Engine.Ui.CanvasSize * 0.5f;
        Assert.Equal(px, mid.X - centre.X, 1);
        Assert.Equal(py, mid.Y - centre.Y, 1);
        // ...and the chevron, drawn pointing up, is turned to point away from the crosshair, at the attacker.
        var pointing = Vector2.TransformNormal(new Vector2(0f, -1f), item.Turned ? item.Turn : Matrix3x2.Identity);
        Assert.Equal(px / 120f, pointing.X, 3);
        Assert.Equal(py / 120f, pointing.Y, 3);
    }

    [Fact]
    public void The_chevron_fades_out_after_a_hit_and_a_new_hit_brings_it_back()
    {
        var w = new World();
        var canvas = UiBuilder.Canvas(w.Engine, "Canvas");
        var chevron = DamageChevron.Build(canvas);
        chevron.Connect(w.Indicator);
        w.Indicator.indicatorArrow(w.Attacker(new Vector3(0f, 0f, 10f)));
        w.Host.Step(3);
        var fresh = chevron.Image!.Color.A;
        w.Host.StepSeconds(1.5f);
        var late = chevron.Image.Color.A;
        Assert.True(fresh > 0.9f && late < fresh * 0.4f, fresh + " then " + late);
        w.Indicator.indicatorArrow(w.Attacker(new Vector3(0f, 0f, 10f)));
        w.Host.Step(2);
        Assert.True(chevron.Image.Color.A > 0.9f);
    }

    /// <summary>
    /// By position this attacker would give atan2(-4, 30), about -7.6 degrees. Getting 90 shows
    /// that the facing decides: the attacker looks along -x, so the shot came from +x.
    /// </summary>
    [Fact]
    public void With_its_facing_used_an_attacker_facing_the_player_from_the_right_gives_plus_90()
    {
        var w = new World();
        w.Indicator.useDirection = true;
        // Well off to the side and ahead, but facing along -x, as one on the right facing the player would.
        w.Indicator.indicatorArrow(w.Attacker(new Vector3(-4f, 0f, 30f), yaw: -90f));
        w.Host.Step();
        Assert.Equal(90f, w.Indicator.angle, 3);
    }

    /// <summary>
    /// The rows cover a zero second vector, a vertical first vector and a vertical second vector.
    /// Flattened to the ground, such a vector has no length, and normalising it would give NaN,
    /// which the exact comparison with 0 would reject.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    public void Flat_or_vertical_vectors_give_angle_zero(float fx, float fy, float fz, float dx, float dy, float dz)
    {
        Assert.Equal(0f, IndicatorDamage.GetHitAngle(new Vector3(fx, fy, fz), new Vector3(dx, dy, dz)));
    }

    [Fact]
    public void A_hit_without_an_attacker_keeps_the_last_direction()
    {
        var w = new World();
        w.Indicator.indicatorArrow(w.Attacker(new Vector3(10f, 0f, 0f)));
        w.Host.Step();
        var rotation = w.Indicator.indicator!.Transform.Rotation;
        w.Indicator.indicatorArrow(null);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(90f, w.Indicator.angle, 3);
        Assert.Equal(rotation, w.Indicator.indicator.Transform.Rotation);
        Assert.True(w.Shown);
    }

    /// <summary>
    /// On the clock of the first hit, the second arrives at about 1.5 s, the arrow is still up at
    /// 1.95 s and gone by 2.05 s. The last wait runs to about 3.65 s, past the 3.5 s at which the
    /// second hit's own two seconds end.
    /// </summary>
    [Fact]
    public void A_second_hit_does_not_extend_the_first_hits_display()
    {
        var w = new World();
        var attacker = w.Attacker(new Vector3(0f, 0f, 10f));
        w.Indicator.indicatorArrow(attacker);
        Assert.False(w.Shown);
        w.Host.Step();
        Assert.True(w.Shown);
        w.Host.StepSeconds(1.5f);
        w.Indicator.indicatorArrow(attacker);
        w.Host.StepSeconds(0.45f);
        Assert.True(w.Shown);
        w.Host.StepSeconds(0.1f);
        Assert.False(w.Shown);
        // The second hit's routine only hides it again, 2 s after that hit.
        w.Host.StepSeconds(1.6f);
        Assert.False(w.Shown);
    }

    [Fact]
    public void The_instance_is_found_on_first_use_and_found_again_in_a_new_scene()
    {
        var w = new World();
        IndicatorDamage.GlobalRefrence = null;
        Assert.Same(w.Indicator, IndicatorDamage.Instance(w.Host.Engine));
        Assert.Same(w.Indicator, IndicatorDamage.GlobalRefrence);
        // The cached reference now belongs to the first engine, so the lookup has to notice the
        // different engine and search again. An engine without an indicator gives null, not the
        // stale one.
        var other = new World();
        Assert.Same(other.Indicator, IndicatorDamage.Instance(other.Host.Engine));
        var empty = new HeadlessHost(new GameEngine());
        Assert.Null(IndicatorDamage.Instance(empty.Engine));
    }
}
