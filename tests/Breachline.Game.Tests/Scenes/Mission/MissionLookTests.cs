/*
 * Loads the mission scene for level 13 and fails if a renderer's material is transparent while the
 * kit model library does not give that material an alpha below 1.
 */
using Breachline.Engine;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class MissionLookTests : GameTest
{
    [Fact]
    public void Shaded_variants_of_solid_colours_stay_solid_so_walls_roofs_and_sandbags_cast_shadows_and_write_depth()
    {
        using var run = new MissionRun(13, bot: false);
        var list = run.Engine.Render.MeshRenderers;
        var see = new List<string>();
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i].Material;
            // See-through by design (wire mesh of a fence): the model data says so; shading never should.
            var authored = Breachline.Kits.Models.KitModels.Library.HasMaterial(m.Name) && Breachline.Kits.Models.KitModels.Library.GetMaterialData(m.Name).Color.A < 1f;
            // Offenders are gathered instead of asserted one by one, so a failure names each
            // object with its colour.
            if (m.IsTransparent && !authored) see.Add(list[i].Object.Name + " " + m.Color);
        }
        Assert.True(see.Count == 0, string.Join("\n", see));
    }
}
