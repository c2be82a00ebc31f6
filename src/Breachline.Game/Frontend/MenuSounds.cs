using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// The menu scene's sound player: a short click for every button and a deeper two-tone "go" for the buttons that
/// start a mission. The clips are made in code once per process.
/// </summary>
public sealed class MenuSounds : Behaviour, IMenuSounds
{
    private static AudioClip? _click, _go;
    private AudioSource? _source;

    /// <summary>Clicks played so far; the menus' tests count them.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Go sounds played so far.</summary>
    public int GoCount { get; private set; }

    public override void Awake()
    {
        _source = Object.GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        _click ??= AudioSynth.Click();
        _go ??= AudioSynth.Beep(440f, 0.18f);
    }

    public void btnClickSound()
    {
        ClickCount++;
        _source?.PlayOneShot(_click!, 0.8f);
    }

    public void btnGOSound()
    {
        GoCount++;
        _source?.PlayOneShot(_go!, 0.7f);
    }
}
