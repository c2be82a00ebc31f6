using System.Globalization;
using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// The campaign's operations on the selection screen: each one's header says how many of its missions are cleared
/// (from the campaign's progress key), or that it is still locked, and each won mission's tile carries a tick.
/// Rewritten each time the screen shows, and only when the number moved.
/// </summary>
public sealed class OperationProgress : Behaviour
{
    /// <summary>One operation: its first mission, its number of missions and its progress label.</summary>
    public readonly record struct Operation(int First, int Count, UiText Label);

    public Operation[] Operations = [];

    /// <summary>Each mission tile's "won" tick, by mission (shown on the missions already won).</summary>
    public SceneObject?[] Cleared = [];

    /// <summary>The progress key the campaign advances.</summary>
    public string ProgressKey = "UnlockChp2Level";

    private int _shown = int.MinValue;

    public override void OnEnable() => Refresh();

    public void Refresh()
    {
        var open = Engine.Prefs.GetInt(ProgressKey, 0);
        if (open == _shown) return;
        _shown = open;
        for (var i = 0; i < Operations.Length; i++)
        {
            var op = Operations[i];
            // Missions below the highest open one have been won.
            var cleared = Math.Clamp(open - op.First, 0, op.Count);
            op.Label.Text = open < op.First
                ? "LOCKED"
                : cleared.ToString(CultureInfo.InvariantCulture) + " / " + op.Count.ToString(CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < Cleared.Length; i++) Cleared[i]?.SetActive(i < open);
    }
}
