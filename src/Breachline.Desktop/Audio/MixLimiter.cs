using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Breachline.Desktop.Audio;

/// <summary>
/// The last stage of the device's mix: a soft knee that leaves everything under <see cref="Knee"/> alone and bends
/// louder samples smoothly towards full scale, so a firefight's pile-up of shots and blasts rounds off instead of
/// clipping hard. It runs on the audio thread over the mixed stereo buffer, allocation-free.
/// </summary>
internal static unsafe class MixLimiter
{
    public const float Knee = 0.8f;

    /// <summary>Unchanged up to the knee, then the same slope at the knee, approaching but never reaching ±1.</summary>
    public static float Shape(float x)
    {
        var a = MathF.Abs(x);
        if (!(a > Knee)) return float.IsNaN(x) ? 0f : x;
        const float room = 1f - Knee;
        var over = a - Knee;
        return MathF.CopySign(Knee + room * over / (over + room), x);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Process(void* buffer, uint frames)
    {
        var samples = (float*)buffer;
        // The device mixes in 32-bit float stereo.
        var n = (long)frames * 2;
        for (long i = 0; i < n; i++) samples[i] = Shape(samples[i]);
    }
}
