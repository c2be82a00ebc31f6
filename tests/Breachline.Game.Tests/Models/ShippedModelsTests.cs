using Breachline.Engine;
using Breachline.Kits;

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
}
