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
            Assert.True(MathF.Abs(gun.Weapon.SightOffset.Y + ViewModels.Scale * sight.Y) < 0.001f,
                gun.Name + ": sight offset " + gun.Weapon.SightOffset.Y + ", model sight line " + (-ViewModels.Scale * sight.Y));
            Assert.Equal(0f, gun.Weapon.SightOffset.X + ViewModels.Scale * sight.X, 3);
        }
    }
}
