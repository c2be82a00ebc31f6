namespace Breachline.Kits.Soldiers;

/// <summary>
/// How likely a soldier's shot is to hit: <see cref="Max"/> up to <see cref="NearRange"/>, falling in a straight line
/// to <see cref="Min"/> at <see cref="FarRange"/> and beyond. A player far away is missed more often.
/// </summary>
public readonly record struct Accuracy(float Max, float Min, float NearRange, float FarRange)
{
    public static Accuracy Default => new(0.7f, 0.04f, 5f, 32f);

    public float HitChance(float distance)
    {
        if (!(distance > NearRange)) return Clamp01(Max);
        if (distance >= FarRange || FarRange <= NearRange) return Clamp01(Min);
        var t = (distance - NearRange) / (FarRange - NearRange);
        return Clamp01(Max + (Min - Max) * t);
    }

    private static float Clamp01(float v) => Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f);
}
