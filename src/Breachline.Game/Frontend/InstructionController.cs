using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Frontend;

/// <summary>
/// A voice that repeats spoken instructions: the first after 6 s, then one every 12 s, in order, round and round.
/// A turn that falls while play is paused, over, or the partner lost is skipped without moving on, and the voice is
/// silent meanwhile.
/// <para>
/// Given <see cref="lessonClip"/> (the tutorial), it follows the lesson on screen instead: the current lesson's clip
/// a moment after that lesson shows, then again every 12 s while it lasts; a lesson with no clip (-1) is quiet.
/// A voice on its own clock would name one lesson while another is on screen.
/// </para>
/// </summary>
public sealed class InstructionController : Behaviour
{
    public const float FirstDelay = 6f;
    public const float Interval = 12f;
    public const float Volume = 0.7f;

    /// <summary>How long after a lesson shows its line is spoken: the panel is read first.</summary>
    public const float LessonDelay = 1.5f;

    public AudioClip?[] instructionclip = [];
    public AudioSource? source;
    public int playclip;

    /// <summary>The clip of the lesson now on screen, or -1 for none; null keeps the fixed round.</summary>
    public Func<int>? lessonClip;

    private int _lesson = -1;

    /// <summary>Raised with each clip as it starts to be spoken (captions follow it).</summary>
    public event Action<AudioClip>? Spoke;

    /// <summary>Raised when the lesson being followed ends, so what shows its words goes with it.</summary>
    public event Action? Hushed;

    public override void Start()
    {
        if (lessonClip == null) InvokeRepeating(nameof(PlayInstruction), FirstDelay, Interval);
    }

    private static bool Silenced => GlobalConstant.isSuccess || GlobalConstant.isGameOver || GlobalConstant.isPause || GlobalConstant.isPartnerDie;

    public void PlayInstruction()
    {
        if (Silenced) return;
        if (instructionclip.Length == 0 || source == null) return;
        if (lessonClip != null)
        {
            if (_lesson < 0 || _lesson >= instructionclip.Length) return;
            playclip = _lesson;
        }
        if (playclip >= instructionclip.Length || playclip < 0) playclip = 0;
        var clip = instructionclip[playclip];
        source.Clip = clip;
        source.Play();
        playclip++;
        if (clip != null) Spoke?.Invoke(clip);
    }

    public override void Update()
    {
        if (lessonClip != null) FollowLesson(lessonClip());
        if (source != null) source.Volume = Silenced ? 0f : Volume;
    }

    private void FollowLesson(int lesson)
    {
        if (lesson == _lesson) return;
        var was = _lesson;
        _lesson = lesson;
        CancelInvoke(nameof(PlayInstruction));
        if (lesson >= 0)
        {
            InvokeRepeating(nameof(PlayInstruction), LessonDelay, Interval);
            return;
        }
        // The course is over: the last line stops with it rather than talking over the reward.
        if (was >= 0 && source != null && source.IsPlaying) source.Stop();
        Hushed?.Invoke();
    }
}
