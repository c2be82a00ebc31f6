using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>The game's own clips, made in code once per run: clicks, the mission start, kill lines, coins and music.</summary>
internal static class GameSounds
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> ClickClip = new(AudioSynth.Click);
    private static readonly Lazy<AudioClip> GoClip = new(() => Notes("go-click", [(880f, 0.05f), (1318.5f, 0.11f)], 0.5f));
    private static readonly Lazy<AudioClip> StartClip = new(() => Notes("mission-start", [(392f, 0.14f), (523.3f, 0.14f), (659.3f, 0.14f), (784f, 0.45f)], 0.45f));
    private static readonly Lazy<AudioClip[]> Kills = new(() => [Line("kill-line-1", 150f, 0.5f, 3), Line("kill-line-2", 190f, 0.42f, 5), Line("kill-line-3", 125f, 0.6f, 9)]);
    private static readonly Lazy<AudioClip> CoinClip = new(() => Notes("coin-burst", [(987.8f, 0.06f), (1318.5f, 0.06f), (1568f, 0.06f), (2093f, 0.22f)], 0.35f));
    private static readonly Lazy<AudioClip> MusicClip = new(MakeMusic);

    private static readonly Lazy<AudioClip> HitClip = new(() => Tap("hit-tick", 2600f, 0.05f, 0.5f, 0f));
    private static readonly Lazy<AudioClip> HeadClip = new(() => Tap("head-ding", 3520f, 0.16f, 0.45f, 0.35f));
    private static readonly Lazy<AudioClip> KillClip = new(() => Tap("kill-thud", 1760f, 0.22f, 0.6f, 0.6f));
    private static readonly Lazy<AudioClip> AlarmClip = new(() => Notes("grenade-alarm", [(1975.5f, 0.09f), (0f, 0.04f), (1975.5f, 0.09f), (0f, 0.04f), (2349.3f, 0.16f)], 0.5f));

    /// <summary>The player's shot struck a soldier: a dry tick; a head: a bright ping; the kill: a fuller, lower ping.</summary>
    public static AudioClip HitTick => HitClip.Value;
    public static AudioClip HeadDing => HeadClip.Value;
    public static AudioClip KillThud => KillClip.Value;

    /// <summary>A grenade has landed near the player: three sharp beeps, the last one higher.</summary>
    public static AudioClip GrenadeAlarm => AlarmClip.Value;

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip GoClick => GoClip.Value;
    public static AudioClip MissionStart => StartClip.Value;
    public static AudioClip[] KillLines => Kills.Value;
    public static AudioClip CoinBurst => CoinClip.Value;
    public static AudioClip Music => MusicClip.Value;

    private static int _madeAhead;

    /// <summary>
    /// Starts synthesising the mission's music and its hit and kill sounds on a worker thread, once per process, so
    /// the mission scene does not spend the better part of 100 ms making the music on the main thread, nor the first
    /// hit its tick. A clip is the same whoever makes it, and one asked for before it is finished is waited for.
    /// </summary>
    public static void MakeAhead()
    {
        // A failure is kept by the Lazy and thrown again where the scene asks for the clip.
        Engine.Core.MakeAhead.Once(ref _madeAhead, static () =>
        {
            _ = MusicClip.Value;
            _ = HitClip.Value;
            _ = HeadClip.Value;
            _ = KillClip.Value;
            _ = AlarmClip.Value;
            _ = Kills.Value;
            _ = CoinClip.Value;
        });
    }

    /// <summary>
    /// A short struck sound: a click of noise over a tone that dies away in <paramref name="seconds"/>, with
    /// <paramref name="body"/> of a low thump under it (0 for none).
    /// </summary>
    private static AudioClip Tap(string name, float hz, float seconds, float volume, float body)
    {
        var n = (int)(seconds * Rate);
        var data = new float[n];
        var rng = new Random(name.Length * 977 + (int)hz);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var env = MathF.Exp(-t * 5f / seconds);
            var click = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 900f);
            var tone = MathF.Sin(MathF.Tau * hz * t) * 0.6f + MathF.Sin(MathF.Tau * hz * 1.5f * t) * 0.2f;
            var thump = body * MathF.Sin(MathF.Tau * 140f * t) * MathF.Exp(-t * 30f);
            data[i] = Math.Clamp(volume * (env * tone + click * 0.5f + thump), -1f, 1f);
        }
        return new AudioClip(name, data, 1, Rate);
    }

    /// <summary>Tones one after another, each with a soft attack and decay.</summary>
    private static AudioClip Notes(string name, (float Hz, float Seconds)[] notes, float volume)
    {
        var total = 0f;
        foreach (var n in notes) total += n.Seconds;
        var data = new float[(int)(total * Rate) + 1];
        var at = 0;
        foreach (var (hz, seconds) in notes)
        {
            var len = (int)(seconds * Rate);
            for (var i = 0; i < len && at + i < data.Length; i++)
            {
                var t = (float)i / Rate;
                var env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 4f / seconds);
                data[at + i] = volume * env * (MathF.Sin(MathF.Tau * hz * t) + 0.25f * MathF.Sin(MathF.Tau * 2f * hz * t));
            }
            at += len;
        }
        return new AudioClip(name, data, 1, Rate);
    }

    /// <summary>A short radio voice: a clipped buzz through a squelch, three syllables.</summary>
    private static AudioClip Line(string name, float pitch, float seconds, int seed)
    {
        var n = (int)(seconds * Rate);
        var data = new float[n];
        var rng = new Random(seed);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var syllable = (int)(t / seconds * 3f);
            var inSyllable = t / seconds * 3f - syllable;
            var env = MathF.Sin(MathF.PI * inSyllable);
            var f = pitch * (1f + 0.12f * syllable - 0.1f * inSyllable);
            phase += Math.Tau * f / Rate;
            var buzz = (float)(Math.Sin(phase) + 0.6 * Math.Sin(3 * phase) + 0.3 * Math.Sin(5 * phase));
            var hiss = (float)(rng.NextDouble() * 2 - 1) * 0.15f;
            // Radio chatter sits under the guns: a saturated buzz is loud for its peak, so it is kept well down.
            data[i] = MathF.Tanh((buzz * 0.6f + hiss) * env * 2f) * 0.2f;
        }
        return new AudioClip(name, data, 1, Rate);
    }

    /// <summary>
    /// Thirty-two seconds of a low pulse under a slow minor arpeggio that moves through four chords (i, VI, III, VII),
    /// a bass note each chord and a soft pad that swells and falls once a pass; it loops without a seam.
    /// </summary>
    private static AudioClip MakeMusic()
    {
        const float bar = 8f;
        float[][] arps =
        [
            [220f, 261.6f, 329.6f, 261.6f, 196f, 246.9f, 293.7f, 246.9f],
            [174.6f, 220f, 261.6f, 220f, 174.6f, 220f, 261.6f, 329.6f],
            [261.6f, 329.6f, 392f, 329.6f, 261.6f, 329.6f, 392f, 493.9f],
            [196f, 246.9f, 293.7f, 246.9f, 196f, 246.9f, 293.7f, 370f],
        ];
        float[] bass = [55f, 43.65f, 65.41f, 49f];
        var seconds = bar * arps.Length;
        var n = (int)(seconds * Rate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var section = Math.Min((int)(t / bar), arps.Length - 1);
            var arp = arps[section];
            var beat = t * 2f;
            var step = (int)beat % arp.Length;
            var inBeat = beat - MathF.Floor(beat);
            // Each beat's notes start from a zero crossing and each chord's pad fades in and out over its bar, so no
            // change of note, chord or the loop point clicks.
            var sinceBeat = inBeat * 0.5f;
            var pulse = MathF.Sin(MathF.Tau * bass[section] * sinceBeat) * MathF.Exp(-inBeat * 5f) * 0.5f;
            var note = MathF.Sin(MathF.Tau * arp[step] * sinceBeat) * MathF.Exp(-inBeat * 3f) * 0.25f;
            var inBar = (t - section * bar) / bar;
            var swell = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / seconds);
            var pad = (MathF.Sin(MathF.Tau * bass[section] * 2f * t) + 0.5f * MathF.Sin(MathF.Tau * bass[section] * 3f * t))
                * MathF.Sin(MathF.PI * inBar) * (0.06f + 0.08f * swell);
            data[i] = MathF.Tanh(pulse + note + pad) * 0.6f;
        }
        return new AudioClip("music", data, 1, Rate);
    }
}
