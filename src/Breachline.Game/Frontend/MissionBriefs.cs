using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.Scenes.Mission;

namespace Breachline.Game.Frontend;

/// <summary>
/// What the menus show of a mission: its name, statement, targets, kind, (timed kinds) its time limit in seconds, and
/// the operation of the campaign it belongs to.
/// </summary>
public sealed record MissionBrief(string Name, string Objective, int Kills, int Charges, LevelType Kind = LevelType.KillBase, float Seconds = 0f,
    string Operation = "");

/// <summary>
/// The menus' view of the mission scene's table: as many missions as the mission scene has, with their own
/// objective statements. A table that cannot be read is logged once and leaves the menus with no missions, so
/// the rest of the menu still works.
/// </summary>
public static class MissionBriefs
{
    public static IReadOnlyList<MissionBrief> From(MissionTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var list = new MissionBrief[table.Missions.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var m = table.Missions[i];
            list[i] = new MissionBrief(m.levelName, m.Objective, m.tagetkill, m.Numc4explosion, m.levelType, m.levelTime, m.Operation);
        }
        return list;
    }

    public static IReadOnlyList<MissionBrief> Shipped() => In(AppPaths.ShippedContentPath);

    /// <summary>The briefs of the engine's content folder; none (and one error line) when its table is bad.</summary>
    public static IReadOnlyList<MissionBrief> For(GameEngine engine) => In(engine.App.ContentPath);

    private static IReadOnlyList<MissionBrief> In(string contentPath)
    {
        try { return From(MissionTable.In(contentPath)); }
        catch (MissionTableException e)
        {
            Log.Error(e.Message);
            return [];
        }
    }
}
