using System.Runtime.CompilerServices;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// Random draws that only change the look of things (clouds, patrol waits, wave drift, the promo pick), apart from
/// the engine's own sequence: adding a cloud or having a promo catalogue in the cache must not change what the
/// enemies do in a seeded run. Seeded from the engine's seed, so a seeded run still repeats exactly.
/// </summary>
public static class CosmeticRandom
{
    private const int Salt = 0x5CE4E7;

    private sealed class Stream
    {
        public int Seed;
        public Rng Rng = null!;
    }

    private static readonly ConditionalWeakTable<GameEngine, Stream> Streams = new();

    public static Rng For(GameEngine engine)
    {
        var s = Streams.GetValue(engine, static e => new Stream { Seed = e.Rng.Seed, Rng = new Rng(e.Rng.Seed ^ Salt) });
        // The engine was given another seed (the command line's): follow it.
        if (s.Seed != engine.Rng.Seed)
        {
            s.Seed = engine.Rng.Seed;
            s.Rng = new Rng(s.Seed ^ Salt);
        }
        return s.Rng;
    }
}
