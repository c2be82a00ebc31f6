using System.Reflection;

namespace Breachline.Game.State;

/// <summary>
/// A copy of the process-wide mission state (every field of <see cref="GlobalConstant"/>, and the advert count the
/// menus read), taken before a demonstration plays and put back after it, so the game goes on as if it never ran.
/// </summary>
public sealed class StateSnapshot
{
    // Every field, not a hand-kept list: a field added later is covered without anyone remembering this class.
    private static readonly FieldInfo[] Fields = typeof(GlobalConstant)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(static f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    private readonly object?[] _values;
    private readonly int _adsCount;

    private StateSnapshot()
    {
        _values = new object?[Fields.Length];
        for (var i = 0; i < Fields.Length; i++) _values[i] = Fields[i].GetValue(null);
        _adsCount = Ads.AdsIds.adsCount;
    }

    public static StateSnapshot Take() => new();

    public void Restore()
    {
        for (var i = 0; i < Fields.Length; i++) Fields[i].SetValue(null, _values[i]);
        Ads.AdsIds.adsCount = _adsCount;
    }
}
