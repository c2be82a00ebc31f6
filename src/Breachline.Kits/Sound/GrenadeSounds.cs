using Breachline.Engine;

namespace Breachline.Kits.Sound;

/// <summary>The grenade's own sounds, made in code once per run: the clink of its steel body landing.</summary>
public static class GrenadeSounds
{
    private static readonly Lazy<AudioClip> ClinkClip = new(MakeClink);

    /// <summary>A short bright knock of a small steel body on the ground, with a ring that dies quickly.</summary>
    public static AudioClip Clink => ClinkClip.Value;

    private static AudioClip MakeClink()
    {
        var n = Synth.Frames(0.22f);
        var data = new float[n];
        var noise = new Synth.Noise(Synth.Seed("grenade-clink"));
        var ring1 = new Synth.Resonator(2350f, 0.12f);
        var ring2 = new Synth.Resonator(3720f, 0.08f);
        var body = new Synth.Resonator(620f, 0.05f);
        var hp = new Synth.HighPass(300f);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Synth.Rate;
            // The knock: a few milliseconds of noise that sets the rings going.
            var knock = noise.Next() * Synth.Decay(t, 0.006f);
            var x = ring1.Step(knock) * 1.0f + ring2.Step(knock) * 0.6f + body.Step(knock) * 1.4f + knock * 0.08f;
            data[i] = hp.Step(x);
        }
        return Synth.Finish("grenade-clink", data, 0.7f);
    }
}
