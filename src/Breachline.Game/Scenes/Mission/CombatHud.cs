using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Ui;
using Breachline.Kits.FirstPerson;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// The fight's read-outs on the mission HUD, shared by the missions and the tutorial: the hit marker at the
/// crosshair. They sit in the in-play layer, so the end panels and the pause page hide them with it.
/// </summary>
public static class CombatHud
{
    public static void Attach(GameEngine e, SceneObject canvas, MissionController gp, FpsRig rig)
    {
        var gameStart = canvas.Transform.Find("gameStart")?.Object ?? canvas;
        // Drawn under the hit marker, so a hit still shows through the scope.
        ScopeOverlay.Build(gameStart, rig.Weapons);
        HitMarker.Build(e, gameStart, rig.Weapons);
        HealGlow.Build(e, gameStart, rig.Camera.Transform, rig.Health);

        // The compass along the top, over the countdown and the fuse, marking what the waypoint leads to.
        var gameOn = gameStart.Transform.Find("gameOn")?.Object ?? gameStart;
        var compass = CompassStrip.Build(gameOn, 10f, UiStyle.Ink, UiStyle.Muted, UiStyle.Accent, UiStyle.Danger, UiStyle.Chip);
        compass.Player = rig.Player.Transform;
        compass.Camera = rig.Camera;
        if (gp.HUDNavigation?.GetComponent<MissionWaypoint>() is { } waypoint) compass.Objectives = waypoint.Objectives;

        // Time and accuracy for the end panels.
        var stats = gp.Object.AddComponent<MissionStats>();
        stats.InPlay = gameStart;
        stats.Weapons = rig.Weapons;
        foreach (var line in canvas.GetComponentsInChildren<EndStats>(includeInactive: true)) line.Stats = stats;
    }
}
