/*
 * Checks how the stored sound volume, the music and effects group volumes and the mission's aim
 * sensitivity reach the engine and survive quitting. Booted writes the three volumes to a fresh
 * host's preferences and registers the real scenes, and each test then loads a scene and drives it
 * through its buttons and sliders. The mission and the menu split the stored volume differently
 * between the listener and the mix, so each has its own test.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.State;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Game.Tests.Frontend;

public sealed class AudioMixTests : GameTest
{
    /// <summary>
    /// Static game state outlives a host, so it is reset first. The preferences are written before
    /// the scenes are registered, so anything that reads them during boot or scene load already
    /// finds these values.
    /// </summary>
    private static HeadlessHost Booted(float volume, float music, float effects)
    {
        StateReset.ToProcessStart();
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 7, Offline = true }));
        host.Engine.Prefs.SetFloat("SoundVolume", volume);
        host.Engine.Prefs.SetFloat(AudioMix.MusicKey, music);
        host.Engine.Prefs.SetFloat(AudioMix.EffectsKey, effects);
        GameBoot.RegisterScenes(host.Engine, new BootOptions());
        return host;
    }

    [Fact]
    public void A_resumed_mission_plays_at_the_stored_volume_and_its_music_at_the_music_volume()
    {
        var host = Booted(volume: 0.5f, music: 0.4f, effects: 0.8f);
        host.Engine.Audio.Volume = 0.5f;   // where the menu's slider left the listener
        host.Engine.Scenes.LoadImmediately("GamePlay");
        host.Step();
        var audio = host.Engine.Audio;
        var gp = host.Engine.FindObjectOfType<MissionController>()!;
        gp.BtnClick("btnGotIt");
        gp.BtnClick("btnPasue");
        // Pausing silences the listener. Resuming must bring it to 1, not back to the 0.5 set
        // above.
        Assert.Equal(0f, audio.Volume);
        gp.BtnClick("btnResume");
        host.Step();

        Assert.Equal(1f, audio.Volume);   // the listener as the mission sets it
        var music = host.Engine.FindObjectOfType<SoundManager>()!.bgSoundSource!;
        var voice = audio.Voices.Single(v => v.IsPlaying && v.Source == music);
        // With the listener at 1, the stored volume has to arrive through the mix: 0.5 * 0.4 =
        // 0.2, times the source's own volume.
        Assert.Equal(0.5f * 0.4f * music.Volume, voice.EffectiveVolume(audio), 4);
        Assert.Equal(0.5f * 0.8f, audio.MixGain(AudioGroup.Effects), 4);
    }

    [Fact]
    public void The_menu_leaves_the_volume_to_its_slider_and_applies_only_the_groups()
    {
        var host = Booted(volume: 0.3f, music: 0.2f, effects: 0.9f);
        host.Engine.Scenes.LoadImmediately("FPS_Menu");
        host.Step(3);
        var audio = host.Engine.Audio;
        Assert.Equal(0.3f, audio.Volume, 3);   // the slider shows and drives the stored volume
        // The master stays at 1 because the listener already carries the 0.3; applying it in both
        // places would give 0.09.
        Assert.Equal((1f, 0.2f, 0.9f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
    }

    [Fact]
    public void The_volume_and_the_aim_sensitivity_are_kept_when_the_game_is_quit_from_their_page()
    {
        // Starting from 1 means the 0.25 read back below can only have come from the slider, as
        // the fallback passed to GetFloat is also 1.
        var host = Booted(volume: 1f, music: 1f, effects: 1f);
        host.Engine.Scenes.LoadImmediately("FPS_Menu");
        host.Step(3);
        var menu = host.Engine.FindObjectOfType<MainMenu_FPS>()!;
        menu.BtnClick("btnSetting");
        menu.soundSlider!.Value = 0.25f;   // as a drag sets it; the page is left by quitting, not by BACK
        host.Step();
        host.Click("btnQuitGame");
        Assert.True(host.Engine.App.QuitRequested);
        Assert.Equal(0.25f, host.Engine.Prefs.GetFloat("SoundVolume", 1f), 3);

        host.Engine.Scenes.LoadImmediately("GamePlay");
        host.Step();
        var gp = host.Engine.FindObjectOfType<MissionController>()!;
        gp.BtnClick("btnGotIt");
        gp.BtnClick("btnPasue");
        gp.senstivity!.Value = 2.5f;
        host.Step();
        host.Click("btnQuitGame");
        Assert.Equal(2.5f, host.Engine.Prefs.GetFloat("senstivity", 1f), 3);
    }
}
