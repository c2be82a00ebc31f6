/*
 * Checks how audio sources start, pause, stop and mix their sounds, by stepping a HeadlessHost and
 * reading the outcome back. Most tests take their host and source from Fixture, whose frames last
 * 0.1 s, so a step count converts straight into seconds of playback. What the clip is doing is
 * read from the source, while the voices in use are read from Engine.Audio, which counts a
 * source's clip and its one-shots together. Each test builds its own host.
 */
using Breachline.Engine;

namespace Breachline.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The sample count is the length times the rate of 8000, so a clip lasts the seconds asked
    /// for: 0.25 s gives 2000 samples. They are all zero, as only timing and gain are tested.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "tone") => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    private static (HeadlessHost Host, AudioSource Source) Fixture(float clipSeconds = 0.5f, bool loop = false)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var src = host.Engine.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = Clip(clipSeconds);
        src.Loop = loop;
        return (host, src);
    }

    /// <summary>
    /// At 0.1 s a frame the 0.5 s clip ends after five frames. Four and six frames fall on either
    /// side of that, clear of rounding at the end itself, and 30 frames take a loop through six
    /// lengths.
    /// </summary>
    [Theory]
    [InlineData(false, 4, true)]
    [InlineData(false, 6, false)]
    [InlineData(true, 6, true)]
    [InlineData(true, 30, true)]
    public void A_clip_plays_for_its_length_unless_it_loops(bool loop, int frames, bool playingAfter)
    {
        var (host, src) = Fixture(0.5f, loop);
        src.Play();
        Assert.True(src.IsPlaying);
        host.Step(frames);
        Assert.Equal(playingAfter, src.IsPlaying);
        // For the looping rows this shows that the position wraps: after 3 s of play it must still
        // lie inside the clip.
        if (playingAfter) Assert.InRange(src.Time, 0f, 0.5f);
    }

    [Fact]
    public void Play_again_restarts_the_clip_from_the_start()
    {
        var (host, src) = Fixture(1f);
        src.Play();
        host.Step(4);
        Assert.Equal(0.4f, src.Time, 3);
        src.Play();
        Assert.Equal(0f, src.Time);
        // A restart must not leave the earlier playback running on a second voice.
        Assert.Equal(1, host.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_end_on_their_own()
    {
        var (host, src) = Fixture(2f);
        var shot = Clip(0.25f, "shot");
        src.Play();
        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(shot);
        var audio = host.Engine.Audio;
        Assert.Equal(3, audio.PlayingCount);
        Assert.True(audio.IsPlaying(shot));
        // Both one-shots use the same clip, so the first match is taken to be the one started
        // first, at volume 0.5. The source and the listener are still at full volume, which leaves
        // 0.5 as the whole gain.
        var oneShot = audio.Voices.First(v => v.IsPlaying && v.IsOneShot);
        Assert.Equal(0.5f, oneShot.EffectiveVolume(audio), 3);
        // Three frames make 0.3 s, just past the 0.25 s shots but far short of the 2 s clip.
        host.Step(3);
        Assert.False(audio.IsPlaying(shot));
        Assert.True(src.IsPlaying);
        Assert.Equal(1, audio.PlayingCount);
    }

    [Fact]
    public void Stop_silences_the_clip_and_the_one_shots()
    {
        var (host, src) = Fixture(2f);
        src.Play();
        src.PlayOneShot(Clip(1f));
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, host.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void A_paused_source_holds_its_place_and_goes_on_after_unpause()
    {
        var (host, src) = Fixture(1f);
        src.Play();
        host.Step(2);
        src.Pause();
        Assert.False(src.IsPlaying);
        // These five frames must not count: the position afterwards is still the 0.2 s reached in
        // the two frames before the pause.
        host.Step(5);
        src.UnPause();
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void Listener_pause_stops_every_position_and_volume_scales_every_voice()
    {
        var (host, src) = Fixture(1f);
        var audio = host.Engine.Audio;
        src.Volume = 0.5f;
        src.Play();
        host.Step(2);
        audio.Paused = true;
        host.Step(20);
        // Unlike a source's own Pause, the listener's pause leaves IsPlaying true; only the
        // position stands still.
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        audio.Paused = false;
        host.Step(1);
        Assert.Equal(0.3f, src.Time, 3);

        audio.Volume = 0.4f;
        var voice = audio.Voices.Single(v => v.IsPlaying);
        // Source volume 0.5 times listener volume 0.4 gives 0.2.
        Assert.Equal(0.2f, voice.EffectiveVolume(audio), 3);
        // Listener volume is capped at 1, so 7 reads back as 1.
        audio.Volume = 7f;
        Assert.Equal(1f, audio.Volume);
        src.Mute = true;
        Assert.Equal(0f, voice.EffectiveVolume(audio));
    }

    /// <summary>
    /// The gain is listener times master times the source's own group times source volume. In the
    /// second row 1 x 0.5 x 0.8 x 1 = 0.4, and the music level of 0.1 plays no part; in the third
    /// 0.5 x 0.6 x 0.5 = 0.15 although effects are at 0.
    /// </summary>
    [Theory]
    // group, listener, master, music, effects, source: gain
    [InlineData(AudioGroup.Effects, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(AudioGroup.Effects, 1f, 0.5f, 0.1f, 0.8f, 1f, 0.4f)]
    [InlineData(AudioGroup.Music, 1f, 0.5f, 0.6f, 0f, 0.5f, 0.15f)]
    [InlineData(AudioGroup.Music, 0f, 1f, 1f, 1f, 1f, 0f)]          // a paused mission is silent whatever the mix
    [InlineData(AudioGroup.Effects, 1f, 1f, 1f, 0f, 1f, 0f)]
    public void The_players_mix_scales_each_group_on_top_of_the_listener(AudioGroup group, float listener, float master,
        float music, float effects, float source, float gain)
    {
        var (host, src) = Fixture(1f);
        var audio = host.Engine.Audio;
        src.Group = group;
        src.Volume = source;
        src.Play();
        host.Step();
        (audio.Volume, audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume) = (listener, master, music, effects);
        // No frame is stepped after the mix is set, so a voice that is already playing must take
        // up new levels as soon as its gain is read.
        Assert.Equal(gain, audio.Voices.Single(v => v.IsPlaying).EffectiveVolume(audio), 3);
    }

    [Fact]
    public void Sound_goes_on_in_real_time_while_the_game_is_frozen()
    {
        var (host, src) = Fixture(1f);
        host.Engine.Clock.TimeScale = 0f;
        src.Play();
        host.Step(3);
        Assert.Equal(0.3f, src.Time, 3);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void A_source_that_goes_away_stops_what_it_plays(string how)
    {
        var (host, src) = Fixture(2f);
        src.Play();
        src.PlayOneShot(Clip(2f));
        switch (how)
        {
            case "deactivate": src.Object.SetActive(false); break;
            case "disable": src.Enabled = false; break;
            default: host.Engine.Destroy(src.Object); break;
        }
        // Destroy only takes effect at the end of a frame, so one step is needed before the voices
        // are counted.
        host.Step(1);
        Assert.Equal(0, host.Engine.Audio.PlayingCount);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_is_shown()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("alarm");
        // Hidden before the component is added, so that the clip and PlayOnAwake are in place by
        // the time the source wakes. On an active object AddComponent would wake it first.
        obj.SetActive(false);
        var src = obj.AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.PlayOnAwake = true;
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_one_shot_gives_way_and_the_clip_keeps_playing()
    {
        var (host, src) = Fixture(5f);
        src.Play();
        var shot = Clip(5f, "shot");
        // No frame is stepped, so no sound can end by itself and every start beyond MaxVoices has
        // to take over a voice. The clip is the oldest sound of all, so dropping simply the oldest
        // would silence it.
        for (var i = 0; i < AudioSystem.MaxVoices + 10; i++) src.PlayOneShot(shot);
        var audio = host.Engine.Audio;
        Assert.Equal(AudioSystem.MaxVoices, audio.PlayingCount);
        Assert.True(src.IsPlaying);
        // The clip plus MaxVoices + 10 one-shots: starts are counted even for sounds that were cut
        // off later.
        Assert.Equal(AudioSystem.MaxVoices + 11, audio.StartedCount);
    }

    [Fact]
    public void Playing_without_a_clip_logs_one_line()
    {
        using var cap = Log.Capture();
        var host = new HeadlessHost();
        var src = host.Engine.CreateObject("mute box").AddComponent<AudioSource>();
        src.Play();
        src.Play();
        src.PlayOneShot(null);
        // Three calls without a clip leave two error lines between them, so repeated calls do not
        // each add one.
        Assert.Equal(2, cap.Errors.Count());
        Assert.Contains(cap.Errors, e => e.Contains("mute box"));
        Assert.Equal(0, host.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_and_pan_to_their_side()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var src = e.CreateObject("right", new System.Numerics.Vector3(10, 0, 0)).AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.MinDistance = 0f;
        src.MaxDistance = 20f;
        // Halfway between MinDistance 0 and MaxDistance 20, so the gain is (20 - 10) / 20 = 0.5.
        Assert.Equal(0.5f, e.Audio.SpatialGain(src, System.Numerics.Vector3.Zero), 3);
        // The source lies exactly along the direction passed last, which gives the full pan of 1.
        Assert.Equal(1f, e.Audio.Pan(src, System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX), 3);
        src.SpatialBlend = 0f;
        // With no spatial blend, distance is ignored: 490 units away is far beyond MaxDistance,
        // yet the gain stays 1.
        Assert.Equal(1f, e.Audio.SpatialGain(src, new System.Numerics.Vector3(500, 0, 0)));
    }

    [Fact]
    public void Stopping_one_clip_leaves_the_source_s_other_sounds_playing()
    {
        var (host, src) = Fixture(2f);
        var reload = Clip(2f, "reload");
        var shot = Clip(2f, "shot");
        src.Play();
        src.PlayOneShot(reload);
        src.PlayOneShot(shot);
        host.Step(2);
        // Stop with a clip ends only the voices playing that clip, whereas Stop without one also
        // ends the source's one-shots.
        src.Stop(reload);
        Assert.False(host.Engine.Audio.IsPlaying(reload));
        Assert.True(host.Engine.Audio.IsPlaying(shot));
        Assert.True(src.IsPlaying);
        src.Stop(src.Clip!);
        Assert.False(src.IsPlaying);
        Assert.True(host.Engine.Audio.IsPlaying(shot));
    }
}
