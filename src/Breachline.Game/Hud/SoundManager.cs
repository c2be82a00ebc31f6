using Breachline.Engine;
using Breachline.Game.Armoury;

namespace Breachline.Game.Hud;

/// <summary>
/// The scene's sound player: button clicks, the "go" click, the mission-start sound, kill voice lines, the coin
/// burst and the background music source. <see cref="Build"/> makes one with clips made in code.
/// </summary>
public sealed class SoundManager : Behaviour, IClickSound
{
    public AudioSource? btnSoundSource;
    public AudioClip? btnSoundClip;
    public AudioClip? btnSoundClip2;
    public AudioSource? bgSoundSource;
    public AudioSource? begainSound;
    public AudioClip[] killsound = [];
    public AudioSource? source;
    public AudioSource? particleAudio;

    /// <summary>Normal clicks asked for so far (tests of the buttons that click read it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>"Go" clicks asked for so far.</summary>
    public int GoClickCount { get; private set; }

    public void btnClickSound()
    {
        ClickCount++;
        btnSoundSource?.PlayOneShot(btnSoundClip, 1f);
    }

    public void btnGOSound()
    {
        GoClickCount++;
        btnSoundSource?.PlayOneShot(btnSoundClip2, 1f);
    }

    public void BegainSound() => begainSound?.Play();

    public void ParticleSoundPlay() => particleAudio?.Play();

    /// <summary>A kill voice line picked at random; one already playing is not cut off.</summary>
    public void KillSoundPlay()
    {
        if (source == null || killsound.Length == 0) return;
        source.Clip = killsound[Engine.Rng.Range(0, killsound.Length)];
        if (!source.IsPlaying) source.Play();
    }

    /// <summary>
    /// A sound player with its sources and the stock clips, the music looping at <paramref name="musicVolume"/>
    /// (playing when <paramref name="playMusic"/>).
    /// </summary>
    public static SoundManager Build(GameEngine engine, Transform? parent = null, bool playMusic = false, float musicVolume = 0.06f)
    {
        var o = engine.CreateObject("SoundManager", parent);
        var sm = o.AddComponent<SoundManager>();
        sm.btnSoundSource = o.AddComponent<AudioSource>();
        sm.btnSoundClip = GameSounds.Click;
        sm.btnSoundClip2 = GameSounds.GoClick;
        sm.begainSound = o.AddComponent<AudioSource>();
        sm.begainSound.Clip = GameSounds.MissionStart;
        sm.killsound = GameSounds.KillLines;
        sm.source = o.AddComponent<AudioSource>();
        sm.particleAudio = o.AddComponent<AudioSource>();
        sm.particleAudio.Clip = GameSounds.CoinBurst;
        var music = o.AddComponent<AudioSource>();
        music.Clip = GameSounds.Music;
        music.Loop = true;
        music.Group = AudioGroup.Music;
        music.Volume = musicVolume;
        sm.bgSoundSource = music;
        if (playMusic) music.Play();
        return sm;
    }
}
