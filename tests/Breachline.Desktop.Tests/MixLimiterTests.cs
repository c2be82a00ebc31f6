using Breachline.Desktop.Audio;

namespace Breachline.Desktop.Tests;

public sealed class MixLimiterTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(0.9f, 0.86667f)]
    [InlineData(-1.8f, -0.96667f)]
    [InlineData(float.NaN, 0f)]
    public void Quiet_samples_pass_untouched_and_loud_ones_bend(float x, float expected) =>
        Assert.Equal(expected, MixLimiter.Shape(x), 4);

    [Fact]
    public void A_pile_up_never_reaches_full_scale_and_keeps_its_order()
    {
        var last = 0f;
        // Past the knee up to eight times full scale (a dozen blasts at once): rising, under 1, symmetric.
        for (var x = 0.0f; x <= 8f; x += 0.01f)
        {
            var y = MixLimiter.Shape(x);
            Assert.True(y < 1f, $"{x} -> {y}");
            Assert.True(y >= last, $"not rising at {x}");
            Assert.Equal(-y, MixLimiter.Shape(-x));
            last = y;
        }
        // No step at the knee.
        Assert.InRange(MixLimiter.Shape(MixLimiter.Knee + 1e-4f) - MixLimiter.Knee, 0f, 1.1e-4f);
    }
}
