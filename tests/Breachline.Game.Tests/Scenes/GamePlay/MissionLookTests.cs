/*
 * Builds a seeded mission without the bot and scans its mesh renderers for transparent materials,
 * collecting names and colours so that a failure lists the offenders together.
 */
using Breachline.Engine;

namespace Breachline.Game.Tests.Scenes.GamePlay;

public sealed class MissionLookTests : GameTest
{
    [Fact]
    public void Shaded_variants_of_solid_colours_stay_solid_so_walls_roofs_and_sandbags_cast_shadows_and_write_depth()
    {
        using var run = new MissionRun(13, bot: false);
        var list = run.Engine.Render.MeshRenderers;
        var see = new List<string>();
        for (var i = 0; i < list.Count; i++)
            if (list[i].Material.IsTransparent) see.Add(list[i].Object.Name + " " + list[i].Material.Color);
        Assert.True(see.Count == 0, string.Join("\n", see));
    }
}
