/*
 * Checks that synthesised sounds are repeatable and audible, and that wave bytes decode into float
 * samples or give a reason for failing. The wave tests build their input in memory through Wav, so
 * a case can spoil one thing, such as the channel count or the declared data size. No sound files
 * or audio device are involved in building that input.
 */
using Breachline.Engine;

namespace Breachline.Engine.Tests.Audio;

public class AudioClipTests
{
    public static TheoryData<string> SynthKinds => new() { "click", "gunshot", "explosion", "coin", "beep", "fire" };

    /// <summary>
    /// The last arm takes "fire" and anything unlisted, so a kind added to SynthKinds without its
    /// own arm would test the fire loop again.
    /// </summary>
    private static AudioClip Synth(string kind) => kind switch
    {
        "click" => AudioSynth.Click(),
        "gunshot" => AudioSynth.Gunshot(),
        "explosion" => AudioSynth.Explosion(),
        "coin" => AudioSynth.Coin(),
        "beep" => AudioSynth.Beep(440f, 0.2f),
        _ => AudioSynth.FireLoop(1f),
    };

    [Theory]
    [MemberData(nameof(SynthKinds))]
    public void Synthesised_sounds_repeat_exactly_and_are_audible_within_range(string kind)
    {
        var a = Synth(kind);
        var b = Synth(kind);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.True(a.Length > 0.01f);
        var peak = 0f;
        foreach (var s in a.Samples) peak = Math.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.05f, 1f);
    }

    /// <summary>
    /// The override changes only the size declared in the data chunk; the RIFF size and the samples
    /// written stay true.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int rate, int? dataSizeOverride = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var data = samples.Length * 2;
        // 36 is the 44-byte header less the 8 bytes of the RIFF tag and its size field.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataSizeOverride ?? data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_16_bit_wave_file_reads_into_samples()
    {
        var clip = AudioClip.FromWav("w", Wav([0, 16384, -32768, 32767], 2, 22050), out var error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.Frames);
        Assert.Equal(22050, clip.SampleRate);
        // Samples are divided by 32768, so -32768 gives exactly -1 while 32767 stays just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("three channels")]
    [InlineData("no data")]
    public void A_bad_wave_file_gives_no_clip_and_a_reason(string kind)
    {
        // 12 bytes of RIFF header and 24 of format chunk make 36, so the cut removes the whole
        // data chunk.
        var bytes = kind switch
        {
            "garbage" => "not a sound at all"u8.ToArray(),
            "three channels" => Wav([1, 2, 3], 3, 8000),
            _ => Wav([], 1, 8000)[..36],
        };
        var clip = AudioClip.FromWav("bad", bytes, out var error);
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_data_size_past_the_end_reads_what_is_there()
    {
        var clip = AudioClip.FromWav("cut", Wav([100, 200, 300], 1, 8000, dataSizeOverride: 1_000_000), out _);
        Assert.NotNull(clip);
        Assert.Equal(3, clip.Frames);
    }
}
