using System.Collections;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;

namespace Breachline.Game.Hud;

/// <summary>
/// The damage arrow of the mission HUD: each hit on the player shows it for 2 seconds, turned towards whoever fired
/// (up: ahead, right: on the right, down: behind). Without an attacker it keeps its last direction.
/// </summary>
public sealed class IndicatorDamage : Behaviour, IDamageIndicator
{
    private static readonly WaitSeconds ShowTime = new(2f);

    /// <summary>The scene's indicator, found on first use.</summary>
    public static IndicatorDamage? GlobalRefrence;

    /// <summary>The arrow, drawn pointing up; its object is shown and hidden.</summary>
    public RectTransform? indicator;

    /// <summary>The last attacker.</summary>
    public Transform? otherTransform;

    public Transform? player;

    /// <summary>Take the attacker's facing instead of its position.</summary>
    public bool useDirection;

    /// <summary>The last hit angle, degrees; positive when the attacker is on the player's right.</summary>
    public float angle;

    /// <summary>The scene's indicator: the cached one while it lives, else the first one found (null when there is none).</summary>
    public static IndicatorDamage? Instance(GameEngine engine)
    {
        if (Alive(GlobalRefrence) && GlobalRefrence!.Engine == engine) return GlobalRefrence;
        GlobalRefrence = engine.FindObjectOfType<IndicatorDamage>();
        return GlobalRefrence;
    }

    /// <summary>Scene time of the last hit, so the arrow's look can fade from it.</summary>
    public double LastHitTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The player was hurt by <paramref name="attacker"/> (null allowed): aim the arrow and show it.</summary>
    public void indicatorArrow(Transform? attacker)
    {
        otherTransform = attacker;
        LastHitTime = Engine.Clock.TimeAsDouble;
        StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        yield return null;
        if (indicator != null) indicator.Object.SetActive(true);
        yield return ShowTime;
        // An earlier hit's routine may hide a later hit's arrow early; each hit does not extend the display.
        if (indicator != null) indicator.Object.SetActive(false);
    }

    public override void Update()
    {
        if (!Alive(otherTransform) || player == null) return;
        var d = useDirection ? otherTransform!.Forward : Direction(otherTransform!.Position, player.Position);
        angle = GetHitAngle(player, d);
        if (indicator != null) indicator.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathUtil.Deg2Rad);
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>The signed hit angle for the player's facing and the direction <paramref name="d"/> the hit came in.</summary>
    public static float GetHitAngle(Transform player, Vector3 d) => GetHitAngle(player.Forward, d);

    /// <summary>
    /// Degrees between the player's flat forward and the flattened reverse of <paramref name="d"/>, 0..180, negative
    /// when the source is on the player's left (an exact 180 counts as positive).
    /// </summary>
    public static float GetHitAngle(Vector3 playerForward, Vector3 d)
    {
        var v = new Vector3(-d.X, 0f, -d.Z);
        var f = new Vector3(playerForward.X, 0f, playerForward.Z);
        var lv = v.Length();
        var lf = f.Length();
        var unsigned = lv < 1e-9f || lf < 1e-9f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(f, v) / (lf * lv), -1f, 1f)) * MathUtil.Rad2Deg;
        return f.Z * v.X - f.X * v.Z < 0f ? -unsigned : unsigned;
    }
}
