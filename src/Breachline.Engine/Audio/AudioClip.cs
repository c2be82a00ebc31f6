namespace Breachline.Engine.Audio;

/// <summary>A sound held in memory: PCM samples from -1 to 1, mono or stereo (interleaved), at a sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>Longest clip accepted, in sample frames (10 minutes at 48 kHz).</summary>
    public const int MaxFrames = 48000 * 600;

    private static int _nextId;
    private readonly float[] _samples;

    public string Name { get; }

    /// <summary>Stable identity for the host's upload cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Interleaved samples, -1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate " + sampleRate + " is outside 8000..192000.");
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        if (samples.Length / channels > MaxFrames) throw new ArgumentException("Clip '" + name + "' is longer than " + MaxFrames + " frames.", nameof(samples));
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// Reads a RIFF/WAVE file of 8-, 16-bit or 32-bit float PCM, mono or stereo. A damaged or unsupported file
    /// gives null and the reason in <paramref name="error"/>; sizes in the header are checked against the data before use.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        static ushort U16(ReadOnlySpan<byte> d, int at) => (ushort)(d[at] | d[at + 1] << 8);
        static int I32(ReadOnlySpan<byte> d, int at) => d[at] | d[at + 1] << 8 | d[at + 2] << 16 | d[at + 3] << 24;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        ReadOnlySpan<byte> pcm = default;
        var havePcm = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = I32(data, pos + 4);
            if (size < 0 || size > data.Length - pos - 8)
            {
                // Some writers leave the data size unset; take what is there.
                if (id.SequenceEqual("data"u8)) size = data.Length - pos - 8;
                else { error = "chunk size beyond the end of the file"; return null; }
            }
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) { error = "format chunk too short"; return null; }
                format = U16(body, 0);
                channels = U16(body, 2);
                rate = I32(body, 4);
                bits = U16(body, 14);
                if (format == 0xFFFE && size >= 26) format = U16(body, 24);
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                havePcm = true;
            }
            pos += 8 + size + (size & 1);
        }
        if (channels == 0) { error = "no format chunk"; return null; }
        if (!havePcm) { error = "no data chunk"; return null; }
        if (channels is not (1 or 2)) { error = channels + " channels (mono or stereo only)"; return null; }
        if (rate is < 8000 or > 192000) { error = "sample rate " + rate; return null; }
        var bytesPer = (format, bits) switch { (1, 8) => 1, (1, 16) => 2, (3, 32) => 4, _ => 0 };
        if (bytesPer == 0) { error = "unsupported sample format " + format + "/" + bits + " bits"; return null; }
        var count = pcm.Length / bytesPer / channels * channels;
        if (count / channels > MaxFrames) { error = "longer than " + MaxFrames + " frames"; return null; }
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = bytesPer switch
            {
                1 => (pcm[i] - 128) / 128f,
                2 => (short)U16(pcm, i * 2) / 32768f,
                _ => Math.Clamp(BitConverter.Int32BitsToSingle(I32(pcm, i * 4)), -1f, 1f),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
