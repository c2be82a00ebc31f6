/*
 * Copies the kill, charge and grenade numbers from GlobalConstant into the texts of the given
 * GamePlay, passing each through the three-argument Show with its own last-shown field.
 */
using System.Globalization;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Mission;

/// <summary>The HUD's objective and supply numbers (kills, charges, grenades), each text rebuilt only when its number changes.</summary>
public sealed class MissionCounters
{
    private readonly GamePlay _mission;
    /// <summary>
    /// Starts at int.MinValue so that the first call writes even a count of 0.
    /// </summary>
    private int _kills = int.MinValue, _targetKills = int.MinValue;
    private int _charges = int.MinValue, _targetCharges = int.MinValue;
    private int _grenades = int.MinValue;

    public MissionCounters(GamePlay mission) => _mission = mission;

    public void ShowObjectives()
    {
        var m = _mission;
        Show(m.totalKillText, GlobalConstant.totalKill, ref _kills);
        Show(m.targetKillText, GlobalConstant.targetKill, ref _targetKills);
        Show(m.totalC4Text, GlobalConstant.totalc4exploded, ref _charges);
        Show(m.targetC4Text, GlobalConstant.targetc4exploded, ref _targetCharges);
    }

    public void ShowSupplies() => Show(_mission.garnadText, GlobalConstant.numOfGarnadUsed, ref _grenades);

    /// <summary>
    /// Writes unconditionally and leaves the remembered numbers alone.
    /// </summary>
    public static void Show(UiText? text, int value)
    {
        if (text != null) text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With shown at 3, a value of 4 is written and remembered; the next call with 4 returns before
    /// building a string. A null text leaves shown unchanged, so the number is still written once a
    /// text exists.
    /// </summary>
    public static void Show(UiText? text, int value, ref int shown)
    {
        if (text == null || value == shown) return;
        shown = value;
        text.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
