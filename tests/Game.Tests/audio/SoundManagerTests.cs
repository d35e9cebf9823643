public class SoundManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SoundManager manager;

    public SoundManagerTests()
    {
        SoundManager.instance = null;
        manager = new SceneObject("Sound").AddComponent<SoundManager>();
        manager.playFX = true;
        manager.soundEffectsVolume = 1;
        host.Step();
    }

    public void Dispose()
    {
        SoundManager.instance = null;
        host.Dispose();
    }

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

        Assert.Equal(0.1f, effect.Volume, 5);
        Assert.Equal(0.1f, manager.ActiveAudio[0].defaultVolume, 5);
        Assert.Equal(0.2f, loop.Volume, 5);
        Assert.True(loop.Loop);
        Assert.False(effect.Loop);
        Assert.Equal("shot", effect.SceneObject.Name);
        Assert.Same(manager.SceneObject, effect.SceneObject.Parent);
        Assert.True(effect.IsPlaying);
        // What reaches the sound device: each clip once, at the volume it is heard at.
        Assert.Equal(new[] { "shot", "loop" }, host.Audio.Played.Select(p => p.clip.Name));
        Assert.Equal(0.1f, host.Audio.Played[0].volume, 5);
        Assert.Equal(0.2f, host.Audio.Played[1].volume, 5);
    }

    [Fact]
    public void A_one_shot_goes_away_after_its_length_and_leaves_the_list_on_the_next_frame()
    {
        var source = manager.Play(Tone("pop", 1.5f), 0.2f);
        host.StepSeconds(1.4f);
        Assert.False(source.IsDestroyed);
        Assert.Single(manager.ActiveAudio);

        host.StepUntil(() => source.IsDestroyed, 30);
        Assert.True(source.IsDestroyed);
        host.Step();
        Assert.Empty(manager.ActiveAudio);
    }

    [Fact]
    public void Pausing_effects_leaves_music_alone_and_resuming_picks_up_only_the_paused()
    {
        manager.playMusic = true;
        var music = manager.PlayMusic(Tone("music", 10), 0.3f);
        var effect = manager.Play(Tone("swap", 9), 0.2f);
        host.StepSeconds(1);

        manager.PauseFX();
        Assert.False(effect.IsPlaying);
        Assert.True(music.IsPlaying);

        var later = manager.Play(Tone("shot", 5), 0.2f);
        var playedBefore = host.Audio.Played.Count;
        host.StepSeconds(3.5f);
        manager.UnpauseFX();

        Assert.True(effect.IsPlaying);
        Assert.True(later.IsPlaying);
        // Only the paused effect was started again; the one already playing and the music were not touched.
        Assert.Equal(new[] { "swap" }, host.Audio.Played.Skip(playedBefore).Select(p => p.clip.Name));
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Resuming_effects_leaves_sounds_that_went_away_while_paused_silent()
    {
        var emitter = new SceneObject("Launcher");
        var hum = manager.PlayLoop(Tone("hum", 1), emitter, 0.5f);
        var shot = manager.Play(Tone("shot", 5), 0.2f);
        manager.PauseFX();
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
        Assert.Single(manager.ActiveAudio);
        host.Step();
        host.Step();
        Assert.True(source.IsDestroyed);
        Assert.Empty(manager.ActiveAudio);
    }

    [Fact]
    public void Destroying_an_emitter_drops_its_looping_sounds()
    {
        var emitter = new SceneObject("Launcher");
        manager.PlayLoop(Tone("hum", 1), emitter, 0.5f);
        manager.PlayLoop(Tone("buzz", 1), emitter, 0.5f);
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
        var second = new SceneObject("Sound 2").AddComponent<SoundManager>();
        Scenes.Register("Other", () => { });
        Scenes.OpenNow("Other");
        host.Step();
        Assert.Same(manager, SoundManager.instance);
        Assert.False(manager.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }
}
