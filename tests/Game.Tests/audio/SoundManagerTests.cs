/*
 * Drives the sound manager frame by frame on a headless host, with short generated tones as clips.
 * The tests act on the manager, step the host to let time pass, then look at the sources, at
 * ActiveAudio and at host.Audio.Played, which lists started sounds in order. Effects and loops
 * come first, then the music, whose tests share the Fade and Gain constants and the Heard curve,
 * and last the cases of stopping, destroyed emitters and a second manager. The test framework
 * builds a new instance for each test, so the host and manager are fresh each time.
 */
using Velmora.Audio;

public class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// constructor creates its first scene object.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly SoundManager manager;

    public SoundManagerTests()
    {
        manager = new SceneObject("Sound").AddComponent<SoundManager>();
        manager.playFX = true;
        manager.soundEffectsVolume = 1;
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Builds a sine of half amplitude at 8000 samples a second, so 0.5 s is 4000 samples. Tests
    /// compare clips by reference, so one that replays a clip must keep it in a variable; two calls
    /// with the same name give two different clips.
    /// </summary>
    static AudioClip Tone(string name, float seconds, float frequency = 440)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        return new AudioClip(name, samples, rate);
    }

    [Fact]
    public void With_effects_off_nothing_starts()
    {
        manager.playFX = false;
        // With effects off the caller gets null, not a muted source, so callers must be ready for
        // it.
        Assert.Null(manager.Play(Tone("shot", 0.5f), 0.2f));
        Assert.Null(manager.PlayLoop(Tone("loop", 0.5f), 0.2f));
        Assert.Empty(manager.ActiveAudio);
        Assert.Empty(host.Audio.Played);
    }

    [Fact]
    public void An_effect_is_scaled_by_the_effect_volume_but_a_loop_is_not()
    {
        manager.soundEffectsVolume = 0.5f;
        var effect = manager.Play(Tone("shot", 0.5f), 0.2f);
        var loop = manager.PlayLoop(Tone("loop", 0.5f), 0.2f);

        // 0.2 asked for times the effect volume of 0.5 gives 0.1. The loop keeps its 0.2.
        Assert.Equal(0.1f, effect.Volume, 5);
        Assert.Equal(0.1f, manager.ActiveAudio[0].defaultVolume, 5);
        Assert.Equal(0.2f, loop.Volume, 5);
        Assert.True(loop.Loop);
        Assert.False(effect.Loop);
        Assert.Equal("shot", effect.SceneObject.Name);
        // The effect plays on a child object of the manager that is named after the clip; later
        // tests find sounds by that name.
        Assert.Same(manager.SceneObject, effect.SceneObject.Parent);
        Assert.True(effect.IsPlaying);
        // What reaches the sound device: each clip once, at the volume it is heard at.
        Assert.Equal(new[] { "shot", "loop" }, host.Audio.Played.Select(p => p.clip.Name));
        Assert.Equal(0.1f, host.Audio.Played[0].volume, 5);
        Assert.Equal(0.2f, host.Audio.Played[1].volume, 5);
    }

    [Fact]
    public void A_one_shot_leaves_the_list_after_its_length_and_its_source_plays_the_clip_again()
    {
        var pop = Tone("pop", 1.5f);
        var source = manager.Play(pop, 0.2f);
        host.StepSeconds(1.4f);
        Assert.True(source.IsPlaying);
        Assert.Single(manager.ActiveAudio);

        // About 0.1 s of the clip is left, so 30 frames are ample; the limit keeps a sound that
        // does not end from hanging the test.
        host.StepUntil(() => manager.ActiveAudio.Count == 0, 30);
        Assert.Empty(manager.ActiveAudio);
        Assert.False(source.IsPlaying);
        // The source outlives its sound because it is kept for the next play of the same clip.
        Assert.False(source.IsDestroyed);

        // The same clip again: the ended source carries it, from the start, at the new volume.
        var again = manager.Play(pop, 0.5f);
        Assert.Same(source, again);
        Assert.True(again.IsPlaying);
        Assert.Equal(0.5f, again.Volume, 5);
        Assert.Equal(0.5f, host.Audio.Played[^1].volume, 5);
        Assert.Single(manager.ActiveAudio);
        // Two at once each have their own source; another clip never takes this one's.
        Assert.NotSame(again, manager.Play(pop, 0.5f));
        Assert.NotSame(again, manager.Play(Tone("shot", 1), 0.5f));
        Assert.Equal(1, manager.SceneObject.Children.Count(c => c.Name == "shot"));
    }

    [Fact]
    public void A_one_shot_that_ends_while_paused_stays_silent_and_its_source_starts_the_clip_from_the_beginning()
    {
        var pop = Tone("pop", 1);
        var source = manager.Play(pop, 0.2f);
        host.StepSeconds(0.5f);
        manager.PauseFX();
        // 0.5 s heard plus 0.6 s paused is more than the clip's 1 s, so its time runs out during
        // the pause. Resuming must then not bring back the remaining half.
        host.StepSeconds(0.6f);
        host.Step();
        manager.UnpauseFX();
        Assert.False(source.IsPlaying);
        Assert.Empty(manager.ActiveAudio);

        var again = manager.Play(pop, 0.2f);
        Assert.Same(source, again);
        // Going on from the pause point would leave only 0.5 s of sound, so still playing after
        // 0.8 s proves a fresh start.
        host.StepSeconds(0.8f);
        Assert.True(again.IsPlaying, "the clip went on from where it was paused instead of starting over");
    }

    [Fact]
    public void Playing_effects_in_steady_play_allocates_nothing_per_frame()
    {
        var bounce = Tone("bounce", 0.1f);
        var park = Tone("park", 0.25f);
        // Room for every play the run records, so the list of what was played does not grow meanwhile.
        host.Audio.Played.Capacity = host.Audio.Played.Count + 2000;
        // These frames warm up: they create the sources that later plays reuse and run the code
        // once, so that such one-time allocations fall outside the measurement.
        for (var frame = 0; frame < 120; frame++) PlayAndStep(frame);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 600; frame++) PlayAndStep(frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured run alone starts 200 bounces and 60 parks, so a count of at most 30 shows
        // that ended sounds leave the list.
        Assert.InRange(manager.ActiveAudio.Count, 1, 30);

        void PlayAndStep(int frame)
        {
            // Frame 0 starts both clips, since 0 is a multiple of 3 and of 10; the two rhythms
            // then overlap in varying ways.
            if (frame % 3 == 0) manager.Play(bounce, 0.7f);
            if (frame % 10 == 0) manager.Play(park, 0.7f);
            host.Step();
        }
    }

    [Fact]
    public void Pausing_effects_pauses_the_music_with_them_and_resuming_picks_up_only_the_paused()
    {
        manager.playMusic = true;
        var music = manager.PlayMusic(Tone("music", 10), 0.3f);
        var effect = manager.Play(Tone("swap", 9), 0.2f);
        host.StepSeconds(1);

        manager.PauseFX();
        Assert.False(effect.IsPlaying);
        Assert.False(music.IsPlaying);

        // An effect started during the pause plays straight away. Its 5 s outlast the 3.5 s wait,
        // so it is still sounding when the others resume.
        var later = manager.Play(Tone("shot", 5), 0.2f);
        var playedBefore = host.Audio.Played.Count;
        host.StepSeconds(3.5f);
        manager.UnpauseFX();

        Assert.True(effect.IsPlaying);
        Assert.True(later.IsPlaying);
        Assert.True(music.IsPlaying);
        // Only the paused were started again; the effect already playing was not touched.
        Assert.Equal(new[] { "swap", "music" }, host.Audio.Played.Skip(playedBefore).Select(p => p.clip.Name));
    }

    // ---- music between screens ----

    const float Fade = 2, Gain = 0.3f;

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    void Seconds(float seconds) => host.StepSeconds(seconds);

    /// <summary>
    /// The volume expected at a fade position from 0 to 1. It follows a quarter sine, not a
    /// straight line: at volume 0.5 and half way, 0.5 * 0.3 * sin(45°) is about 0.106, where a
    /// straight line would give 0.075.
    /// </summary>
    static float Heard(float volume, float fade) => volume * Gain * MathF.Sin(fade * MathF.PI / 2);

    [Fact]
    public void A_piece_fades_in_from_its_start_and_then_loops_at_the_music_volume()
    {
        manager.SetMusicVolume(0.5f);
        var home = Tone("home", 12);
        manager.CrossfadeMusic(home, Gain, Fade);
        var source = manager.Music;
        Assert.True(source.Loop && source.IsPlaying);
        Assert.Equal(0, source.Volume);

        Seconds(1);
        Assert.Equal(Heard(0.5f, 0.5f), source.Volume, 2);
        // 2.1 s in total is just past the 2 s fade, so the volume must now be exactly the music
        // volume times the gain.
        Seconds(1.1f);
        Assert.Equal(0.5f * Gain, source.Volume, 5);
        // Asked for again every frame, it goes on without starting over.
        for (var i = 0; i < 10; i++) { manager.CrossfadeMusic(home, Gain, Fade); host.Step(); }
        Assert.Same(source, manager.Music);
        Assert.Single(host.Audio.Played, p => p.clip == home);
        Assert.Null(manager.LeavingMusic);
    }

    [Fact]
    public void A_new_piece_crossfades_with_the_one_playing_which_then_goes()
    {
        manager.SetMusicVolume(1);
        manager.CrossfadeMusic(Tone("home", 12), Gain, Fade);
        Seconds(2.5f);
        var home = manager.Music;

        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        var play = manager.Music;
        Assert.NotSame(home, play);
        Assert.Same(home, manager.LeavingMusic);
        Seconds(1);
        // Half way, both are at the same volume, together as loud as one piece (equal power).
        Assert.Equal(home.Volume, play.Volume, 2);
        // At half way each piece is at 0.3 * 0.707, about 0.212, and the two squares of 0.045 add
        // up to 0.09, which is Gain squared.
        Assert.Equal(Gain * Gain, home.Volume * home.Volume + play.Volume * play.Volume, 2);

        // The crossfade is over after 2.2 s: the old source is destroyed, not kept for reuse as an
        // effect's source is.
        Seconds(1.2f);
        Assert.True(home.IsDestroyed);
        Assert.Null(manager.LeavingMusic);
        Assert.Equal(Gain, play.Volume, 5);
    }

    [Fact]
    public void Turning_back_to_the_piece_that_was_leaving_brings_it_back_from_where_it_was()
    {
        manager.SetMusicVolume(1);
        var homeClip = Tone("home", 12);
        manager.CrossfadeMusic(homeClip, Gain, Fade);
        Seconds(2.5f);
        var home = manager.Music;
        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        Seconds(0.5f);
        // Taken a quarter of the way through the fade, while the old piece is still audible, so
        // that a rise from this level can be told from a restart at zero.
        var leavingAt = home.Volume;

        manager.CrossfadeMusic(homeClip, Gain, Fade);
        Assert.Same(home, manager.Music);
        Seconds(0.25f);
        Assert.True(home.Volume > leavingAt, "the piece coming back does not rise");
        // One entry for the clip means the same source carried on and was not started a second
        // time.
        Assert.Single(host.Audio.Played, p => p.clip == homeClip);
    }

    [Fact]
    public void A_third_piece_during_a_crossfade_ends_the_one_leaving_at_once()
    {
        manager.SetMusicVolume(1);
        manager.CrossfadeMusic(Tone("home", 12), Gain, Fade);
        Seconds(2.5f);
        var home = manager.Music;
        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        var play = manager.Music;
        Seconds(0.5f);

        // Only two pieces can sound together. The one already leaving is dropped, and the one that
        // was coming in becomes the leaving one.
        manager.CrossfadeMusic(Tone("other", 12), Gain, Fade);
        host.Step();
        Assert.True(home.IsDestroyed);
        Assert.Same(play, manager.LeavingMusic);
        Assert.Equal("other", manager.Music.Clip.Name);
    }

    [Fact]
    public void Music_at_volume_zero_ends_and_nothing_starts_until_the_volume_is_raised()
    {
        manager.SetMusicVolume(0.8f);
        manager.CrossfadeMusic(Tone("home", 12), Gain, Fade);
        Seconds(2.5f);
        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        Seconds(0.5f);
        // Both sources are held here because the manager lets go of them once the volume is zero.
        var (home, play) = (manager.LeavingMusic, manager.Music);
        // 0.5 s of the 2 s fade is a quarter, and a quarter of 90° is pi / 8, so the new piece is
        // at about 0.092.
        Assert.Equal(0.8f * Gain * MathF.Sin(MathF.PI / 8), play.Volume, 2);

        manager.SetMusicVolume(0);
        host.Step();
        Assert.False(manager.playMusic);
        Assert.True(home.IsDestroyed && play.IsDestroyed);
        Assert.Null(manager.Music);
        var played = host.Audio.Played.Count;
        // Asking for music at volume zero is allowed and has no effect: no source is made and
        // nothing reaches the device.
        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        Assert.Null(manager.Music);
        Assert.Equal(played, host.Audio.Played.Count);

        manager.SetMusicVolume(0.4f);
        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        // After silence the piece begins a new fade from zero and does not jump to the new volume.
        Assert.Equal(0, manager.Music.Volume);
        Seconds(2.1f);
        Assert.Equal(0.4f * Gain, manager.Music.Volume, 5);
    }

    [Fact]
    public void A_new_music_volume_is_heard_at_once()
    {
        manager.SetMusicVolume(1);
        manager.CrossfadeMusic(Tone("home", 12), Gain, Fade);
        Seconds(2.5f);
        manager.SetMusicVolume(0.25f);
        // Checked without stepping a frame, so the setter itself must update the playing source:
        // 0.25 * 0.3 = 0.075.
        Assert.Equal(0.25f * Gain, manager.Music.Volume, 5);
        Assert.True(manager.playMusic);
    }

    [Fact]
    public void While_the_music_is_paused_its_fades_stand_still_and_a_new_piece_waits()
    {
        manager.SetMusicVolume(1);
        manager.CrossfadeMusic(Tone("home", 12), Gain, Fade);
        Seconds(1);
        var home = manager.Music;
        var fadedTo = home.Volume;

        manager.PauseFX();
        // A piece asked for during the pause already becomes the current music, but its source
        // stays silent at volume zero until the music resumes.
        manager.CrossfadeMusic(Tone("play", 12), Gain, Fade);
        var play = manager.Music;
        // This wait is longer than the whole fade, so a fade that kept running would have ended
        // and changed both volumes.
        Seconds(3);
        Assert.False(home.IsPlaying);
        Assert.False(play.IsPlaying);
        Assert.Equal(fadedTo, home.Volume);
        Assert.Equal(0, play.Volume);

        manager.UnpauseFX();
        Assert.True(home.IsPlaying && play.IsPlaying);
        Seconds(1);
        Assert.True(play.Volume > 0 && home.Volume < fadedTo, "the crossfade did not go on after the pause");
    }

    [Fact]
    public void Resuming_effects_leaves_sounds_that_went_away_while_paused_silent()
    {
        var emitter = new SceneObject("Launcher");
        var hum = manager.PlayLoop(Tone("hum", 1), emitter, 0.5f);
        var shot = manager.Play(Tone("shot", 5), 0.2f);
        manager.PauseFX();
        // Both ways for a paused sound to go away are covered: its emitter is destroyed, or it is
        // stopped by hand.
        SceneObject.Destroy(emitter);
        manager.Stop(shot);
        host.Step();
        var playedBefore = host.Audio.Played.Count;

        // The advert closes before the sweep of this frame has dropped the two entries.
        manager.UnpauseFX();

        Assert.Equal(playedBefore, host.Audio.Played.Count);
        Assert.False(hum.IsPlaying);
        Assert.False(shot.IsPlaying);
        host.Step();
        Assert.Empty(manager.ActiveAudio);
    }

    [Fact]
    public void Music_controls_do_nothing_before_any_music()
    {
        // With no music source yet, both calls must pass without an exception.
        manager.PauseMusic();
        manager.UnpauseMusic();
        manager.playMusic = false;
        Assert.Null(manager.PlayMusic(Tone("music", 1), 1));
        Assert.Empty(host.Audio.Played);
    }

    [Fact]
    public void Stopping_a_source_the_manager_did_not_start_logs_and_changes_nothing()
    {
        manager.Play(Tone("shot", 2), 0.2f);
        var stranger = new SceneObject("Other").AddComponent<AudioSource>();

        manager.Stop(stranger);
        // Null is logged like an unknown source and does not throw; joined to the text it adds
        // nothing, so the message ends after the word source.
        manager.Stop(null);
        host.Step();

        Assert.True(host.Logged("error trying to stop audio source " + stranger));
        Assert.True(host.Logged("error trying to stop audio source "));
        Assert.Single(manager.ActiveAudio);
    }

    [Fact]
    public void Stop_ends_the_sound_and_the_entry_goes_on_the_next_frame()
    {
        var source = manager.Play(Tone("shot", 2), 0.2f);
        manager.Stop(source);
        // Stop silences the source at once but leaves its entry in the list; the entry is dropped
        // later, while frames are stepped.
        Assert.Single(manager.ActiveAudio);
        Assert.False(source.IsPlaying);
        host.Step();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(manager.ActiveAudio);
    }

    [Fact]
    public void Destroying_an_emitter_drops_its_looping_sounds()
    {
        var emitter = new SceneObject("Launcher");
        manager.PlayLoop(Tone("hum", 1), emitter, 0.5f);
        manager.PlayLoop(Tone("buzz", 1), emitter, 0.5f);
        // This one-shot does not belong to the emitter and lasts 30 s, so it must be the one entry
        // left.
        manager.Play(Tone("long", 30), 0.2f);
        SceneObject.Destroy(emitter);
        host.Step();
        host.Step();
        Assert.Single(manager.ActiveAudio);
        Assert.Equal("long", manager.ActiveAudio[0].source.SceneObject.Name);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_changes()
    {
        // The manager made in the constructor already holds the instance, so this later one has to
        // give way.
        var second = new SceneObject("Sound 2").AddComponent<SoundManager>();
        // The scene is registered with an empty builder, so opening it only tests what survives
        // the change.
        Scenes.Register("Other", () => { });
        Scenes.OpenNow("Other");
        host.Step();
        Assert.Same(manager, SoundManager.instance);
        Assert.False(manager.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }
}
