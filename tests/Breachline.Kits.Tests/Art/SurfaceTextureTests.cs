/*
 * Checks the generated surface textures by reading their raw RGBA bytes. The alpha bytes decide
 * which texels survive a surface's cutoff, so one test measures the share kept for surfaces with
 * holes and the other demands full opacity from the rest. CutoutOf ties the two together: a value
 * above 0 marks a surface that may have holes.
 */
using Breachline.Kits.Art;

namespace Breachline.Kits.Tests.Art;

public class SurfaceTextureTests
{
    // Share of texels solid enough to be drawn under the surface's cutoff.
    private static float Coverage(Surface s)
    {
        var t = SurfaceTextures.Get(s);
        var cut = SurfaceTextures.CutoutOf(s);
        var kept = 0;
        // Alpha is the fourth byte of a texel, hence the start at 3 and the stride of 4. The
        // cutoff is a fraction, so 0.5 becomes 127.5: alpha 128 is kept and 127 is dropped.
        for (var i = 3; i < t.Rgba.Length; i += 4) if (t.Rgba[i] >= cut * 255f) kept++;
        return kept / (float)(t.Rgba.Length / 4);
    }

    [Theory]
    [InlineData(Surface.CamouflageNet, 0.4f, 0.85f)]
    [InlineData(Surface.WireMesh, 0.15f, 0.5f)]
    public void Netting_and_wire_have_holes_through_them_and_wear_them_as_a_cutout(Surface s, float least, float most)
    {
        Assert.InRange(SurfaceTextures.CutoutOf(s), 0.3f, 0.7f);
        Assert.InRange(Coverage(s), least, most);
        var m = Surfaces.Material(s, Breachline.Engine.Rendering.Color.White);
        Assert.Equal(SurfaceTextures.CutoutOf(s), m.AlphaCutoff);
        Assert.False(m.IsTransparent);
        // The colour seen from afar is the material's, not darkened by the holes.
        var mean = SurfaceTextures.Average(SurfaceTextures.Get(s));
        Assert.True(mean.R + mean.G + mean.B > 0.6f, s + " averages " + mean);
    }

    [Fact]
    public void Solid_surfaces_are_solid()
    {
        foreach (var s in Enum.GetValues<Surface>())
        {
            if (SurfaceTextures.CutoutOf(s) > 0f) continue;
            var px = SurfaceTextures.Get(s).Rgba;
            for (var i = 3; i < px.Length; i += 4) Assert.True(px[i] == 255, s + " has a see-through texel");
        }
    }
}
