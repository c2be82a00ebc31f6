using System.Numerics;
using Breachline.Desktop.Rendering;

namespace Breachline.Desktop.Tests.Rendering;

public class ViewVolumeTests
{
    // A camera at the origin looking along +z, 60° high, 16:9, 0.1 to 100 m.
    private static readonly ViewVolume View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f, false, 0f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -3f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]   // behind, but reaching past the near plane
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]  // straddling the far plane
    [InlineData(0f, 0f, 101f, 0.5f, false)]   // beyond it
    [InlineData(10f, 0f, 10f, 0.5f, true)]    // 45° right: inside the 16:9 width (about 46° half angle)
    [InlineData(14f, 0f, 10f, 0.5f, false)]   // well right of the edge
    [InlineData(14f, 0f, 10f, 4f, true)]      // a big one reaching back in
    [InlineData(0f, 7f, 10f, 0.5f, false)]    // above the top edge (30° half angle)
    [InlineData(0f, -5f, 10f, 0.5f, true)]    // low but inside
    public void A_sphere_is_seen_when_any_part_of_it_is_inside_the_frustum(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius, out _));
    }

    [Fact]
    public void An_orthographic_view_is_a_box()
    {
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, 2f, 0.1f, 50f, true, 5f);
        Assert.True(view.Sees(new Vector3(9.5f, 4.5f, 20f), 0.1f, out _));
        Assert.False(view.Sees(new Vector3(11f, 0f, 20f), 0.5f, out _));
        Assert.False(view.Sees(new Vector3(0f, 6f, 20f), 0.5f, out _));
    }
}
