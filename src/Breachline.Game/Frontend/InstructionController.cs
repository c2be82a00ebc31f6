using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Frontend;

/// <summary>
/// A voice that repeats spoken instructions: the first after 6 s, then one every 12 s, in order, round and round.
/// A turn that falls while play is paused, over, or the partner lost is skipped without moving on, and the voice is
/// silent meanwhile.
/// </summary>
public sealed class InstructionController : Behaviour
{
    public const float FirstDelay = 6f;
    public const float Interval = 12f;
    public const float Volume = 0.7f;

    public AudioClip?[] instructionclip = [];
    public AudioSource? source;
    public int playclip;

    /// <summary>Raised with each clip as it starts to be spoken (captions follow it).</summary>
    public event Action<AudioClip>? Spoke;

    public override void Start() => InvokeRepeating(nameof(PlayInstruction), FirstDelay, Interval);

    private static bool Silenced => GlobalConstant.isSuccess || GlobalConstant.isGameOver || GlobalConstant.isPause || GlobalConstant.isPartnerDie;

    public void PlayInstruction()
    {
        if (Silenced) return;
        if (instructionclip.Length == 0 || source == null) return;
        if (playclip >= instructionclip.Length || playclip < 0) playclip = 0;
        var clip = instructionclip[playclip];
        source.Clip = clip;
        source.Play();
        playclip++;
        if (clip != null) Spoke?.Invoke(clip);
    }

    public override void Update()
    {
        if (source != null) source.Volume = Silenced ? 0f : Volume;
    }
}
