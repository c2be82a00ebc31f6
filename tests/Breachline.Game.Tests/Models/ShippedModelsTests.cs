/*
 * Checks the shipped weapon and prop models against the code that draws them. One test builds
 * every model in the shipped folder, and the other two walk the store's gun table and compare each
 * gun's SightOffset with its model. Both work in eye space, where a model point lands at
 * SightOffset plus ViewModels.Scale times its position.
 */
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Kits;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Models;

namespace Breachline.Game.Tests.Models;

public class ShippedModelsTests
{
    [Fact]
    public void Every_shipped_model_loads_and_builds()
    {
        var lib = ModelLibrary.LoadFolder(KitModels.ShippedFolder);
        Assert.Contains("Ammo Crate", lib.ModelNames);
        var host = new HeadlessHost();
        foreach (var name in lib.ModelNames)
        {
            var built = ModelBuilder.Build(host.Engine, lib, name, null);
            // One renderer per part, so a part dropped while building shows up as a lower count.
            Assert.Equal(lib.Get(name).Parts.Count, built.Renderers.Count);
        }
    }

    [Fact]
    public void Each_store_gun_s_sight_offset_puts_its_model_s_sight_line_on_the_eye()
    {
        foreach (var gun in GunTable.Shipped.Guns)
        {
            var model = KitModels.Library.Get(gun.Weapon.ModelName);
            var sight = model.JointPosition("Sight");
            // The offset has to cancel the scaled sight height: a sight at 0.1 after scaling needs
            // an offset of -0.1, within a millimetre.
            Assert.True(MathF.Abs(gun.Weapon.SightOffset.Y + ViewModels.Scale * sight.Y) < 0.001f,
                gun.Name + ": sight offset " + gun.Weapon.SightOffset.Y + ", model sight line " + (-ViewModels.Scale * sight.Y));
            Assert.Equal(0f, gun.Weapon.SightOffset.X + ViewModels.Scale * sight.X, 3);
        }
    }
    [Fact]
    public void Aimed_the_stock_of_each_store_gun_stays_under_the_bottom_of_the_view()
    {
        // The camera of the player's rig sees from 3 cm on; the gun is held at its sight offset, drawn at the view scale.
        const float near = 0.03f;
        foreach (var gun in GunTable.Shipped.Guns)
        {
            if (gun.Weapon.Scoped) continue;
            var model = KitModels.Library.Get(gun.Weapon.ModelName);
            // The bottom edge of the view falls by the tangent of half the field of view per unit
            // of depth. At 60 degrees that is 0.577, so a corner passes below -0.52, nine tenths
            // of it.
            var slope = MathF.Tan(gun.Weapon.ZoomFov * 0.5f * MathUtil.Deg2Rad);
            foreach (var part in model.Parts)
            {
                if (part.Joint != "Buttstock" || part.Lod == ModelLod.Far) continue;
                var m = model.PartMatrix(part);
                var h = part.Size * 0.5f;
                for (var c = 0; c < 8; c++)
                {
                    // The three low bits of c pick the sign on each axis, so 0 to 7 gives all
                    // eight corners. For example, c = 5 is +X, -Y, +Z.
                    var corner = new System.Numerics.Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z);
                    var eye = gun.Weapon.SightOffset + ViewModels.Scale * System.Numerics.Vector3.Transform(corner, m);
                    // Corners nearer than this are not drawn. Skipping them also keeps the
                    // division below away from zero and negative depths.
                    if (eye.Z <= near) continue;
                    // Up to the bottom twentieth of the view may show it: the stock reads as a sliver, not a block.
                    Assert.True(eye.Y / eye.Z < -0.9f * slope, gun.Name + ": the aimed view shows the stock's \"" + part.Name + "\" at " + eye);
                }
            }
        }
    }
}
