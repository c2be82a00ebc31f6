using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ui;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Hud;

/// <summary>
/// The grenade warning: while an enemy grenade is live within <see cref="WarnRange"/> of the player, a grenade icon
/// sits on an oval round the crosshair on the side the grenade is (up: ahead, down: behind), with a pointer towards it
/// and its distance in metres. The oval keeps inside the damage arrow's reach at the top, clear of the charge timer. It is amber while the grenade is out of its blast's reach and red inside it, and pulses
/// faster as the fuse runs down. A new grenade sounds three sharp beeps. Nothing is allocated per frame.
/// </summary>
public sealed class GrenadeWarning : Behaviour
{
    public static readonly Color Amber = new(1f, 0.72f, 0.15f, 1f);
    public static readonly Color Red = new(1f, 0.2f, 0.12f, 1f);

    private static readonly string[] Metres = MakeMetres(40);

    private ThrownGrenade? _warned;
    private int _shownMetres = -1;
    private RectTransform? _iconRect;

    public Transform? Player { get; set; }
    public SceneObject? Shown { get; set; }
    /// <summary>The icon's group, moved round the oval.</summary>
    public RectTransform? Badge { get; set; }

    /// <summary>Turns the pointer round the icon.</summary>
    public RectTransform? Turn { get; set; }
    public UiImage? Pointer { get; set; }
    public UiImage? Icon { get; set; }
    public UiText? Distance { get; set; }
    public AudioSource? Audio { get; set; }

    /// <summary>Metres from the player within which a live enemy grenade is shown.</summary>
    public float WarnRange { get; set; } = 15f;

    /// <summary>The grenade shown now, or null.</summary>
    public ThrownGrenade? Threat { get; private set; }

    /// <summary>Grenades the beeps have sounded for.</summary>
    public int Alarms { get; private set; }

    /// <summary>Degrees the indicator is turned from straight up, positive on the player's right.</summary>
    public float Angle { get; private set; }

    /// <summary>The indicator is red: the player stands within the grenade's blast.</summary>
    public bool InBlast { get; private set; }

    public override void LateUpdate()
    {
        var threat = Player == null ? null : Nearest(Player.Position);
        Threat = threat;
        if (Shown != null && Shown.ActiveSelf != (threat != null)) Shown.SetActive(threat != null);
        if (threat == null) return;
        if (!ReferenceEquals(threat, _warned))
        {
            _warned = threat;
            Alarms++;
            Audio?.PlayOneShot(GameSounds.GrenadeAlarm, 0.9f);
        }
        var player = Player!;
        var to = threat.Transform.Position - player.Position;
        var distance = new Vector2(to.X, to.Z).Length();
        // The indicator takes the damage arrow's turn: the direction the danger would come in from.
        Angle = IndicatorDamage.GetHitAngle(player.Forward, -to);
        var turn = Angle * MathUtil.Deg2Rad;
        if (Badge != null) Badge.AnchoredPosition = BadgeOffset(turn);
        if (Turn != null) Turn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -turn);
        InBlast = distance <= threat.Radius;
        var c = InBlast ? Red : Amber;
        // A pulse that quickens in the fuse's last second.
        var rate = threat.FuseLeft < 1f ? 9f : 4.5f;
        var pulse = 0.75f + 0.25f * MathF.Sin(Engine.Clock.Time * rate * MathF.Tau * 0.5f);
        if (Icon != null)
        {
            Icon.Color = new Color(c.R, c.G, c.B, pulse);
            var size = InBlast ? 52f : 44f;
            _iconRect ??= Icon.Object.Rect();
            _iconRect.SizeDelta = new Vector2(size, size);
        }
        if (Pointer != null) Pointer.Color = new Color(c.R, c.G, c.B, 0.9f * pulse);
        var m = Math.Clamp((int)MathF.Round(distance), 0, Metres.Length - 1);
        if (Distance != null && m != _shownMetres)
        {
            _shownMetres = m;
            Distance.Text = Metres[m];
        }
        if (Distance != null) Distance.Color = c;
    }

    /// <summary>The nearest live grenade thrown by the enemy within <see cref="WarnRange"/> of <paramref name="at"/>.</summary>
    private ThrownGrenade? Nearest(Vector3 at)
    {
        var live = LiveGrenades.For(Engine);
        ThrownGrenade? best = null;
        var bestD = WarnRange * WarnRange;
        for (var i = 0; i < live.Count; i++)
        {
            var g = live[i];
            if (g.ThrownBy != Side.Enemy || !g.IsLive) continue;
            var d = Vector3.DistanceSquared(g.Transform.Position, at);
            if (d > bestD) continue;
            bestD = d;
            best = g;
        }
        return best;
    }

    private static string[] MakeMetres(int n)
    {
        var a = new string[n + 1];
        for (var i = 0; i <= n; i++) a[i] = i + " m";
        return a;
    }

    /// <summary>Canvas units from the crosshair to the icon's middle, across and up or down.</summary>
    public const float RadiusX = 175f, RadiusY = 88f;

    /// <summary>
    /// Canvas units from the icon's middle to the far corners of its pointer (47 out, 17 wide each side, 8.5 deep),
    /// and the gap kept under <see cref="KeepBelow"/>.
    /// </summary>
    public const float PointerReach = 58f, Clearance = 6f;

    /// <summary>The fewest canvas units the icon stays above the crosshair, so its distance clears the crosshair.</summary>
    public const float MinRadiusUp = 64f;

    /// <summary>A chip above the crosshair the icon and its pointer keep under while it shows (the armed charge's timer).</summary>
    public RectTransform? KeepBelow { get; set; }

    /// <summary>
    /// Where the icon sits for a grenade <paramref name="turn"/> radians from straight ahead: on the oval, but pulled
    /// down in the upper half when the chip it keeps below would otherwise meet its pointer.
    /// </summary>
    public Vector2 BadgeOffset(float turn)
    {
        var up = MathF.Cos(turn);
        var radiusY = RadiusY;
        if (up > 0f && KeepBelow != null && KeepBelow.Object.ActiveInHierarchy && Badge != null && Badge.Transform.Parent is { } parent
            && parent.Object.GetComponent<RectTransform>() is { } centre)
        {
            // The pointer's tip lies PointerReach further out along the same line, so both are scaled by the turn.
            var room = centre.Rect.Center.Y - KeepBelow.Rect.YMax - Clearance;
            radiusY = Math.Clamp(room / up - PointerReach, MinRadiusUp, RadiusY);
        }
        return new Vector2(MathF.Sin(turn) * RadiusX, -up * radiusY);
    }

    /// <summary>Builds the warning under <paramref name="parent"/> (the in-play HUD), watching <paramref name="player"/>.</summary>
    public static GrenadeWarning Build(SceneObject parent, Transform player)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var root = UiBuilder.Node(parent, "GrenadeWarning");
        root.Rect().Place(centre, new Vector2(10f, 10f), Vector2.Zero, centre);
        var shown = UiBuilder.Node(root, "Shown");
        shown.Rect().Place(centre, new Vector2(10f, 10f), Vector2.Zero, centre);
        var badge = UiBuilder.Node(shown, "Badge");
        badge.Rect().Place(centre, new Vector2(80f, 80f), new Vector2(0f, -RadiusY), centre);
        var back = UiBuilder.Image(badge, "Back", new Color(0f, 0f, 0f, 0.45f), HudArt.Ring);
        back.RaycastTarget = false;
        back.Object.Rect().Place(centre, new Vector2(72f, 72f), Vector2.Zero, centre);
        var turn = UiBuilder.Node(badge, "Turn");
        turn.Rect().Place(centre, new Vector2(10f, 10f), Vector2.Zero, centre);
        var pointer = UiBuilder.Image(turn, "Pointer", Amber, HudArt.ChevronUp);
        pointer.RaycastTarget = false;
        pointer.Object.Rect().Place(centre, new Vector2(34f, 17f), new Vector2(0f, -47f), centre);
        var icon = UiBuilder.Image(badge, "Icon", Amber, HudArt.GrenadeIcon);
        icon.RaycastTarget = false;
        icon.Object.Rect().Place(centre, new Vector2(44f, 44f), Vector2.Zero, centre);
        var distance = UiKit.LabelAt(badge, "Distance", "", UiStyle.Caption.Sized(18f).With(Amber).With(UiTextAlignment.MiddleCenter) with { Bold = true },
            centre, new Vector2(90f, 24f), new Vector2(0f, 48f));
        distance.Object.Rect().Pivot = centre;
        var w = root.AddComponent<GrenadeWarning>();
        w.Player = player;
        w.Shown = shown;
        w.Badge = badge.Rect();
        w.Turn = turn.Rect();
        w.Pointer = pointer;
        w.Icon = icon;
        w.Distance = distance;
        w.Audio = root.AddComponent<AudioSource>();
        shown.SetActive(false);
        return w;
    }
}
