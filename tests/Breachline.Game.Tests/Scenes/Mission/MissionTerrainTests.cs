/*
 * Builds the ground of each shipped mission and samples its height, to check that placements stand
 * on flat ground, that a line across the play area stays low and that the edge rises into a bank.
 * The other tests parse a minimal table to check the relief and surface fields of a look,
 * including the refusal of an unknown relief.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenes.Mission;
using Breachline.Kits.Art;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class MissionTerrainTests
{
    [Fact]
    public void Every_shipped_mission_keeps_its_placements_on_flat_ground_inside_a_bank_that_hides_the_edge_wall()
    {
        var table = MissionTable.Shipped;
        for (var i = 0; i < table.Missions.Count; i++)
        {
            var m = table.Missions[i];
            // Each mission gets its own engine, so its ground is built without objects left from
            // the mission before.
            var host = new HeadlessHost();
            // The last argument differs per mission but is the same on each run: 17, 118, 219 and
            // so on.
            var ground = MissionTerrain.Build(host.Engine, host.Engine.CreateObject("Root").Transform, m, table.LookOf(m), 17 + i * 101)
                .GetComponent<HeightFieldCollider>()!;
            var points = new List<(string What, Vector3 At)> { ("playerPosition", m.playerPosition.Position) };
            foreach (var s in m.enemiesSpwanPoint) points.Add(("spawn", s.Position));
            foreach (var p in m.c4PointList) points.Add(("charge point", p));
            foreach (var w in m.destructiveObject) points.Add(("target wall", w.Position));
            foreach (var item in m.Layout) points.Add((item.Kind, item.Position));
            foreach (var (what, at) in points)
            {
                // Only X and Z of the placement are used. Value throws when the collider gives no
                // height there, so a placement off the ground also fails the test.
                var h = ground.GroundHeight(at.X, at.Z)!.Value;
                Assert.True(MathF.Abs(h) < 0.02f, m.levelName + ": the " + what + " at " + at + " stands on ground " + h + " m high");
            }
            // The play area rolls but stays walkable; the bank rises over the 1.8 m a walker could see past.
            for (var x = -34f; x <= 34f; x += 2f)
                Assert.InRange(ground.GroundHeight(x, 0f)!.Value, 0f, 0.8f);
            // The bank is sampled at one point, the middle of the +Z edge.
            Assert.True(ground.GroundHeight(0f, MissionWorld.AreaHalf)!.Value > 1.8f, m.levelName + ": no bank at the edge");
        }
    }

    /// <summary>
    /// Each row sets one of the two fields but both are asserted, so it also pins the default of
    /// the other: grass without a surface, hills without a relief.
    /// </summary>
    [Theory]
    [InlineData("\"relief\": \"dunes\"", "dunes", Surface.Grass)]
    [InlineData("\"surface\": \"snow\"", "hills", Surface.Snow)]
    public void A_look_names_its_relief_and_surface(string field, string relief, Surface surface)
    {
        var json = MinimalTable(field);
        var look = MissionTable.Parse(json).Looks[0];
        Assert.Equal(relief, look.Relief);
        Assert.Equal(surface, look.Surface);
    }

    [Fact]
    public void A_look_with_an_unknown_relief_is_refused_naming_the_field()
    {
        var e = Assert.Throws<MissionTableException>(() => MissionTable.Parse(MinimalTable("\"relief\": \"canyons\""), "missions.json"));
        Assert.Contains("\"relief\"", e.Message);
        Assert.Contains("canyons", e.Message);
    }

    /// <summary>
    /// LOOKFIELD is replaced by a whole name and value pair, quotes included, with no trailing
    /// comma because it ends the object.
    /// </summary>
    private static string MinimalTable(string lookField) => """
        { "looks": [ { "name": "noon", "sun": [50, 0], "sunColor": "#ffffff", "sunIntensity": 1, "ambient": "#404040", "skyTop": "#2040a0",
            "skyHorizon": "#c0d0e0", "skyBottom": "#605040", "fog": "#c0c0c0", "fogStart": 30, "fogEnd": 200, "ground": "#807050", LOOKFIELD } ],
          "missions": [ { "levelName": "Yard", "levelType": "KillBase", "tagetkill": 1, "Numc4explosion": 0, "numOfDiffuse": 0, "levelTime": 0,
            "Objective": "Clear the yard.", "playerPosition": { "at": [0, -10], "yaw": 0 }, "enemiesSpwanPoint": [ { "at": [0, 5] } ],
            "c4PointList": [], "bombDiffuseList": [], "destructiveObject": [],
            "levelObjectList": { "look": "noon", "layout": [] } } ] }
        """.Replace("LOOKFIELD", lookField, StringComparison.Ordinal);
}
