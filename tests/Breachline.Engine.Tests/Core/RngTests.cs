/*
 * Checks that Rng repeats its sequence for a seed and keeps to its bounds. Integer ranges leave
 * out their upper bound, while float ranges include both ends. Most bounds are sampled with
 * thousands of draws from a fixed seed, so a failure repeats; the float ends are too rare to wait
 * for and go straight through MapInclusive.
 */
namespace Breachline.Engine.Tests.Core;

public class RngTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndAnotherSeedAnother()
    {
        var a = new Rng(1234);
        var b = new Rng(1234);
        var c = new Rng(1235);

        // ToArray makes the draws here, once; a lazy query would draw again from a later state
        // whenever it was compared.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();

        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);

        a.Reseed(1234);
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));
        Assert.Equal(new GameEngine(new EngineOptions { Seed = 7 }).Rng.Range(0f, 1f), new Rng(7).Range(0f, 1f));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(0, 3)]
    public void IntRangeStaysInsideAndReachesBothEnds(int min, int maxExclusive)
    {
        var rng = new Rng(99);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var v = rng.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // The count equals the width when no value was missed: -5 to 5 must show the ten values -5
        // to 4.
        Assert.Equal(maxExclusive - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void AnEmptyIntRangeGivesItsMinimum(int min, int maxExclusive)
        => Assert.Equal(min, new Rng(1).Range(min, maxExclusive));

    [Fact]
    public void TheWidestIntRangeStaysInside()
    {
        var rng = new Rng(5);
        // The width, 2^32 - 1, does not fit an int. The excluded upper bound is the one int that
        // would be wrong.
        for (var i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, rng.Range(int.MinValue, int.MaxValue));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.1f)]
    [InlineData(0.3f, 0.7f)]
    [InlineData(-1000f, 3.3f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, -5f)]
    public void FloatRangeIncludesBothEndsAndNeverLeavesThem(float min, float max)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        // The ends themselves: the lowest and the highest raw draw.
        Assert.Equal(min, Rng.MapInclusive(0UL, min, max));
        Assert.Equal(max, Rng.MapInclusive(ulong.MaxValue, min, max));
        // This draw is a fraction of about 2^-24 below 1, where rounding to float could push the
        // result past an end.
        Assert.InRange(Rng.MapInclusive(ulong.MaxValue - (1UL << 40), min, max), lo, hi);

        var rng = new Rng(3);
        for (var i = 0; i < 5000; i++) Assert.InRange(rng.Range(min, max), lo, hi);
    }
}
