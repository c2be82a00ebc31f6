using Breachline.Desktop.Hosting;
using Breachline.Engine;
using Raylib_cs;

namespace Breachline.Desktop.Audio;

/// <summary>
/// Makes the engine's voices heard through raylib: one sound per clip, uploaded on first use, and a sound alias per
/// voice slot so the same clip can overlap itself at its own volume. Volume, pitch, pan and pause follow the model
/// every frame, so the listener's volume and pause act at once. Without a device the game runs silent.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private readonly bool _ready;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Sound[] _slot = new Sound[AudioSystem.MaxVoices];
    private readonly bool[] _has = new bool[AudioSystem.MaxVoices];
    private readonly long[] _serial = new long[AudioSystem.MaxVoices];
    private readonly AudioClip?[] _clipOf = new AudioClip?[AudioSystem.MaxVoices];
    private readonly bool[] _paused = new bool[AudioSystem.MaxVoices];

    public bool Ready => _ready;

    /// <summary>Sounds started on the device so far.</summary>
    public int SoundsStarted { get; private set; }

    public AudioDevice()
    {
        // With no sound card the audio back ends print dozens of lines; the one below says all of it.
        NativeConsole.Quietly(Raylib.InitAudioDevice, quiet: !Log.Verbose);
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Notice("No audio device: the game runs silent.");
        else unsafe { Raylib.AttachAudioMixedProcessor(&MixLimiter.Process); }
    }

    /// <summary>Follows the engine's voices; <paramref name="hold"/> keeps every sound where it is (a paused replay).</summary>
    public void Update(GameEngine engine, bool hold = false)
    {
        if (!_ready) return;
        var audio = engine.Audio;
        var voices = audio.Voices;
        var (ear, earRight) = audio.ListenerPose(engine.Render);
        for (var i = 0; i < voices.Count && i < _slot.Length; i++)
        {
            var v = voices[i];
            if (!v.IsPlaying)
            {
                if (_has[i] && _serial[i] != 0)
                {
                    Raylib.StopSound(_slot[i]);
                    _serial[i] = 0;
                }
                continue;
            }
            if (_serial[i] != v.Serial)
            {
                if (!_has[i] || _clipOf[i] != v.Clip)
                {
                    if (_has[i]) Raylib.UnloadSoundAlias(_slot[i]);
                    _slot[i] = Raylib.LoadSoundAlias(BaseSound(v.Clip));
                    _clipOf[i] = v.Clip;
                    _has[i] = true;
                }
                else Raylib.StopSound(_slot[i]);
                _serial[i] = v.Serial;
                _paused[i] = false;
                Raylib.PlaySound(_slot[i]);
                SoundsStarted++;
            }
            var s = _slot[i];
            var gain = v.EffectiveVolume(audio) * audio.SpatialGain(v.Source, ear);
            Raylib.SetSoundVolume(s, gain);
            Raylib.SetSoundPitch(s, v.Source.Pitch);
            // The device's pan runs from 1 (all left) through 0.5 to 0 (all right), the other way round from the model's.
            Raylib.SetSoundPan(s, 0.5f - 0.5f * audio.Pan(v.Source, ear, earRight));
            var held = hold || audio.Paused || v.IsPaused;
            if (held && !_paused[i])
            {
                Raylib.PauseSound(s);
                _paused[i] = true;
            }
            else if (!held && _paused[i])
            {
                Raylib.ResumeSound(s);
                _paused[i] = false;
            }
            else if (!held && v.Loop && !Raylib.IsSoundPlaying(s))
            {
                // Sounds don't loop on the device; start the next round when one ends.
                Raylib.PlaySound(s);
            }
        }
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        FrameLog.Note(FrameEvent.SoundLoad);
        var samples = clip.Samples;
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (var i = 0; i < samples.Length; i++) data[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
        var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!_ready) return;
        Log.Info("Audio: " + SoundsStarted + " sounds played on the device.");
        for (var i = 0; i < _slot.Length; i++)
            if (_has[i]) Raylib.UnloadSoundAlias(_slot[i]);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        unsafe { Raylib.DetachAudioMixedProcessor(&MixLimiter.Process); }
        Raylib.CloseAudioDevice();
    }
}
