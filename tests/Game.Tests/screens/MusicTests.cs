/*
 * Checks which piece the SoundManager plays on each screen, how loud it is, and when it fades,
 * pauses or stops. The volume is stored on the slider's scale, becomes a share from 0 to 1 in
 * Sound.musicVolume, and reaches the playing source multiplied by UIManager.MusicGain. Tests
 * change screens or settings, step the host so that fades and input can run, then compare sources
 * and clips by identity. Sound.Music is the current source and Sound.LeavingMusic the one fading
 * out.
 */
using Velmora.Art;
using Velmora.Audio;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Screens;
using Velmora.Services;
using V = Velmora.Scenes.InterfaceSceneValues;

/// <summary>The music of the screens: which piece plays where, and the music slider of the settings panel.</summary>
public class MusicTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the constructor fills this
    /// before that case starts its world.
    /// </summary>
    readonly AudioClip[] pieces;

    /// <summary>The music is made before the game starts, so that it plays from the first frames.</summary>
    public MusicTests() => pieces = GameMusic.Pieces;
    AudioClip HomePiece => pieces[GameMusic.Home];
    AudioClip PlayPiece => pieces[GameMusic.Play];

    /// <summary>
    /// Looked up at each use, so it follows the world now running rather than one from an earlier
    /// test.
    /// </summary>
    static SoundManager Sound => SoundManager.instance;

    /// <summary>
    /// For use in beforeStart: the value has to be in the settings before the screens read it.
    /// </summary>
    static void Stored(float volume)
    {
        Settings.SetFloat(SettingsKeys.MusicVolume, volume);
        Settings.Flush();
    }

    [Fact]
    public void Play_fades_its_piece_in_from_the_program_start_at_the_sliders_first_volume()
    {
        using var w = new ScreenWorld();
        // A first start writes the slider's starting value into the settings, so the key exists
        // without a touch.
        Assert.Equal(V.SliderStart, Settings.GetFloat(SettingsKeys.MusicVolume));
        Assert.Equal(V.SliderStart / V.SliderMax, w.Ui.musicSlider.NormalizedValue);
        Assert.True(Sound.playMusic);
        Assert.Equal(V.SliderStart / V.SliderMax, Sound.musicVolume, 5);

        Assert.Same(PlayPiece, Sound.Music.Clip);
        Assert.True(Sound.Music.Loop);
        // The extra tenth of a second carries the host past the end of the fade, where the volume
        // has reached its full value.
        w.Host.StepSeconds(UIManager.MusicFadeSeconds + 0.1f);
        Assert.Equal(Sound.musicVolume * UIManager.MusicGain, Sound.Music.Volume, 5);
    }

    [Fact]
    public void The_home_screen_has_a_piece_of_its_own_and_the_pieces_crossfade_when_the_screen_changes()
    {
        using var w = new ScreenWorld();
        w.Host.StepSeconds(UIManager.MusicFadeSeconds + 0.1f);
        // Kept now, because after the screen change Sound.Music is a different source.
        var play = Sound.Music;

        w.GoHome();
        Assert.Same(HomePiece, Sound.Music.Clip);
        Assert.Same(play, Sound.LeavingMusic);
        w.Host.StepSeconds(UIManager.MusicFadeSeconds / 2);
        // Halfway through, both sources can be heard and the leaving one is already below full
        // volume.
        Assert.True(Sound.Music.Volume > 0 && play.Volume > 0 && play.Volume < Sound.musicVolume * UIManager.MusicGain);
        w.Host.StepSeconds(UIManager.MusicFadeSeconds / 2 + 0.1f);
        // The leaving source is destroyed when its fade ends, not just left silent.
        Assert.True(play.IsDestroyed);

        // Panels over the home screen keep its piece; play brings its own back.
        var home = Sound.Music;
        w.Ui.ShowSettings();
        w.Host.Step();
        Assert.Same(home, Sound.Music);
        w.Ui.CloseSettings();
        w.Ui.Play();
        w.Host.Step();
        Assert.Same(PlayPiece, Sound.Music.Clip);
        // Identity again: the source that leaves is the very one that played on the home screen.
        Assert.Same(home, Sound.LeavingMusic);
    }

    [Fact]
    public void The_music_slider_is_stored_under_its_own_key_flushed_and_0_switches_the_music_off()
    {
        using var w = new ScreenWorld();
        // Remembered to show that moving the music slider leaves the effects volume alone.
        var effects = Settings.GetFloat(SettingsKeys.SoundEffectsVolume);
        var playing = Sound.Music;
        w.Ui.ShowSettings();

        w.Ui.musicSlider.Value = 3;
        // Reload drops values held only in memory, so the next read shows that the slider flushed
        // its own change.
        Settings.Reload();
        Assert.Equal(3, Settings.GetFloat(SettingsKeys.MusicVolume));
        Assert.Equal(effects, Settings.GetFloat(SettingsKeys.SoundEffectsVolume));
        // The slider runs to 10, so 3 gives 0.3. The source stays the same: a new volume does not
        // restart the piece.
        Assert.Equal(0.3f, Sound.musicVolume, 5);
        Assert.Same(playing, Sound.Music);

        // Dragged to the far left end of its track: the music stops and stays stopped.
        var slider = w.Ui.musicSlider;
        // Half the slider's width plus 20 lies beyond its left edge, so the value has to stop at 0
        // rather than go below it.
        var left = Canvas.ToScreen(slider.Center - new Vector2(slider.ScaledSize.X / 2 + 20, 0));
        var middle = Canvas.ToScreen(slider.Center);
        // Each change of the touch gets its own step, so that the slider sees a press, a drag and
        // a release in turn.
        w.Host.BeginTouch(middle);
        w.Host.Step();
        w.Host.MoveTouch(left);
        w.Host.Step();
        w.Host.EndTouch(left);
        w.Host.Step();
        Assert.Equal(0, slider.Value);
        Settings.Reload();
        Assert.Equal(0, Settings.GetFloat(SettingsKeys.MusicVolume));
        Assert.False(Sound.playMusic);
        Assert.True(playing.IsDestroyed);
        // Counts the music starts so far. The same count after a screen change and three seconds
        // proves that no piece began while the volume was 0.
        var played = w.Host.Audio.Played.Count(p => pieces.Contains(p.clip));
        w.Ui.CloseSettings();
        w.GoHome();
        w.Host.StepSeconds(3);
        Assert.Null(Sound.Music);
        Assert.Equal(played, w.Host.Audio.Played.Count(p => pieces.Contains(p.clip)));
        // The effects slider was not moved by any of it.
        Assert.Equal(effects, w.Ui.soundEffectsSlider.Value);

        // Raised again, the screen's piece fades in.
        w.Ui.ShowSettings();
        w.Ui.musicSlider.Value = 5;
        w.Host.Step();
        Assert.Same(HomePiece, Sound.Music.Clip);
    }

    /// <summary>
    /// On a scale of 10, 4 gives 0.4; 25 passes the upper end and counts as 1, and -3 passes the
    /// lower end and counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0.4f)]
    [InlineData(25f, 1f)]
    [InlineData(-3f, 0f)]
    public void A_stored_music_volume_is_played_from_the_start_and_one_beyond_the_sliders_ends_as_the_end_it_passed(float stored, float volume)
    {
        using var w = new ScreenWorld(beforeStart: _ => Stored(stored));
        Assert.Equal(volume, w.Ui.musicSlider.NormalizedValue, 5);
        Assert.Equal(volume, Sound.musicVolume, 5);
        Assert.Equal(volume > 0, Sound.playMusic);
        w.Host.StepSeconds(3);
        // Silence means no source at all and no music clip ever started, not a source playing at
        // volume 0.
        if (volume == 0)
        {
            Assert.Null(Sound.Music);
            Assert.DoesNotContain(w.Host.Audio.Played, p => pieces.Contains(p.clip));
        }
        else Assert.Equal(volume * UIManager.MusicGain, Sound.Music.Volume, 5);
    }

    [Fact]
    public void A_later_start_keeps_the_stored_music_volume()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bubble-music-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The first world is disposed at the end of this statement, before the second opens
            // the folder. Nothing here flushes, so the slider's change must reach the folder by
            // itself.
            using (var w = new ScreenWorld(folder)) w.Ui.musicSlider.Value = 2;
            using (var w = new ScreenWorld(folder))
            {
                Assert.Equal(2, w.Ui.musicSlider.Value, 4);
                Assert.Equal(0.2f, Sound.musicVolume, 4);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Runs with effects at 8 and at 0, so that pausing the music cannot depend on the effects
    /// being audible.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(0f)]
    public void Losing_focus_in_play_pauses_the_music_until_play_resumes_with_effects_on_or_off(float effects)
    {
        using var w = new ScreenWorld(beforeStart: _ =>
        {
            Settings.SetFloat(SettingsKeys.SoundEffectsVolume, effects);
            Settings.Flush();
        });
        w.SetLevel(6);
        w.Ui.Retry();
        w.FinishOpening();
        var music = Sound.Music;
        Assert.True(music.IsPlaying);

        w.Host.SetFocus(false);
        w.Host.Step();
        Assert.Equal(GameState.States.Pause, w.State);
        Assert.False(music.IsPlaying);
        // Getting the focus back is not enough: the music stays paused until the player taps
        // Resume.
        w.Host.SetFocus(true);
        w.Host.Step(5);
        Assert.False(music.IsPlaying);

        w.Tap(w.Ui.panelPause.Find("Resume"));
        w.Host.Step();
        Assert.True(music.IsPlaying);
        // The same source goes on, so the piece continues instead of starting afresh.
        Assert.Same(music, Sound.Music);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(0f)]
    public void The_music_pauses_while_the_interstitial_is_up_with_effects_on_or_off(float effects)
    {
        using var w = new ScreenWorld(beforeStart: _ =>
        {
            Settings.SetFloat(SettingsKeys.SoundEffectsVolume, effects);
            Settings.Flush();
        });
        var ads = AdManager.instance;
        ads.RequestInterstitial();
        // The advert has to be loaded before it is shown; the limit turns an endless wait into a
        // failure with a message.
        Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "the advert never finished loading");
        w.Host.Step();
        var music = Sound.Music;
        Assert.True(music.IsPlaying);

        ads.InterstitialShow();
        Assert.False(music.IsPlaying);
        w.Host.StepSeconds(1);
        Assert.False(music.IsPlaying);
        // Called directly to report the advert closed, which is what lets the music go on.
        w.Ui.BetweenAdClosed();
        w.Host.Step();
        Assert.True(music.IsPlaying);
        Assert.Same(music, Sound.Music);
    }
}
