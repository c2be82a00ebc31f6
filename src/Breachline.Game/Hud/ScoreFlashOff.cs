using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>Relays the coin splash animation's end event to the mission controller.</summary>
public sealed class ScoreFlashOff : Behaviour
{
    /// <summary>Name of the splash's clip on its animator.</summary>
    public const string ClipName = "CoinsSplash";

    public ICoinsSplashHost? gameplay;

    private Animator? _animator;

    public override void Awake() => _animator = Object.GetComponent<Animator>();

    // Each showing of the splash plays its clip from the start, so a second chest gets its own full showing.
    public override void OnEnable()
    {
        if (_animator != null && _animator.GetClip(ClipName) != null) _animator.Play(ClipName);
    }

    /// <summary>Animation event of the coin splash.</summary>
    public void EventAnimation() => gameplay?.AnimEventCoinsSplash();

    /// <summary>
    /// Gives a splash object its clip: a quick pop in, a hold, and the end event after <paramref name="seconds"/>
    /// (scaled time, so a pause holds it), relayed to <paramref name="host"/>, which hides the splash.
    /// </summary>
    public static ScoreFlashOff Attach(SceneObject splash, ICoinsSplashHost host, float seconds = 2f)
    {
        ArgumentNullException.ThrowIfNull(splash);
        seconds = Math.Max(0.2f, seconds);
        var animator = splash.GetComponent<Animator>() ?? splash.AddComponent<Animator>();
        var clip = new AnimationClip(ClipName, seconds)
            .AddScaleKey(0f, new Vector3(0.6f))
            .AddScaleKey(0.12f, new Vector3(1.08f))
            .AddScaleKey(0.2f, Vector3.One)
            .AddScaleKey(seconds, Vector3.One);
        clip.AddEvent(seconds, nameof(EventAnimation));
        animator.AddClip(clip);
        animator.DefaultState = ClipName;
        var relay = splash.GetComponent<ScoreFlashOff>() ?? splash.AddComponent<ScoreFlashOff>();
        relay.gameplay = host;
        relay._animator = animator;
        return relay;
    }
}
