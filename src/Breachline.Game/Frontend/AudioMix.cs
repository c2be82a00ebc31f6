using System.Runtime.CompilerServices;
using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// The player's sound mix: music and effects volumes on top of the volume slider. The menu's slider drives the
/// listener volume itself; every other scene drives it only to 0 (paused) or 1 (playing), so there the stored volume
/// is applied as the mix's master instead and a resumed mission plays at the player's volume, not at full.
/// </summary>
public static class AudioMix
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    private static readonly ConditionalWeakTable<GameEngine, object> Hooked = new();

    /// <summary>Applies the stored mix whenever a scene loads (once per engine).</summary>
    public static void ApplyToScenes(GameEngine engine, string menuScene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Hooked.TryGetValue(engine, out _)) return;
        Hooked.Add(engine, new object());
        engine.SceneLoaded += scene => Apply(engine, inMenu: scene.Name == menuScene, sceneStart: true);
    }

    /// <summary>
    /// Sets the engine's mix from the profile. Outside the menu a scene starts with the listener at 1 (the menu may
    /// have left it at the slider's value) and the stored volume as the master.
    /// </summary>
    public static void Apply(GameEngine engine, bool inMenu, bool sceneStart = false)
    {
        var prefs = engine.Prefs;
        var audio = engine.Audio;
        audio.MusicVolume = prefs.GetFloat(MusicKey, 1f);
        audio.EffectsVolume = prefs.GetFloat(EffectsKey, 1f);
        // The volume slider's own key (the profile may not be up yet when the first scene loads).
        audio.MasterVolume = inMenu ? 1f : prefs.GetFloat("SoundVolume", 1f);
        if (sceneStart && !inMenu) audio.Volume = 1f;
    }

    /// <summary>Stores a music or effects volume (0..1) and hears it at once.</summary>
    public static void Store(GameEngine engine, string key, float volume)
    {
        engine.Prefs.SetFloat(key, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        engine.Audio.MusicVolume = engine.Prefs.GetFloat(MusicKey, 1f);
        engine.Audio.EffectsVolume = engine.Prefs.GetFloat(EffectsKey, 1f);
    }
}
