using Velmora.Art;
using Velmora.Audio;
using Velmora.Board;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Rules;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;
using States = Velmora.Board.GameState.States;

/// <summary>The screen states and panels, row by row of the screen flow, as the player meets them.</summary>
public class ScreenFlowTests
{
    [Fact]
    public void A_program_start_skips_the_home_screen_and_plays_at_once()
    {
        using var w = new ScreenWorld();
        Assert.Equal(States.Play, w.State);
        Assert.False(Global.newStart);
        Assert.All(new[] { w.Ui.overlay, w.Ui.panelSettings, w.Ui.panelPause, w.Ui.panelFail, w.Ui.panelWin, w.Ui.panelMessages, w.Ui.panelPhoto },
            o => Assert.False(o.ActiveSelf, o.Name));
        Assert.All(w.HomeControls, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal(1, w.Ui.BetweenAd);
        Assert.NotNull(AdManager.instance.Banner);
        Assert.Equal(InterfaceSceneValues.SliderStart, Settings.GetFloat(SettingsKeys.SoundEffectsVolume));
        Assert.True(SoundManager.instance.playFX);
        Assert.Equal(InterfaceSceneValues.SliderStart / InterfaceSceneValues.SliderMax, SoundManager.instance.soundEffectsVolume, 5);
    }

    [Fact]
    public void Pressing_play_on_the_home_screen_starts_the_level()
    {
        using var w = new ScreenWorld();
        w.GoHome();
        Assert.Equal(States.Home, w.State);
        Assert.All(w.HomeControls, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.Single(w.Ui.newGames, g => g.button.ActiveSelf);

        w.Tap(w.Ui.play);
        Assert.Equal(States.Play, w.State);
        Assert.All(w.HomeControls, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal(2, w.Ui.BetweenAd);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(20, false)]
    [InlineData(40, false)]
    [InlineData(60, false)]
    [InlineData(80, false)]
    public void The_first_five_levels_and_each_worlds_first_open_their_lesson_and_only_the_first_shows_the_arrows(int level, bool arrows)
    {
        using var w = new ScreenWorld();
        w.SetLevel(level);
        w.Ui.Retry();
        var clicks = w.Clicks;
        w.FinishOpening();

        var lesson = PanelManager.LessonOf(level);
        Assert.Equal(States.Panel, w.State);
        Assert.True(w.Ui.overlay.ActiveSelf);
        for (var i = 0; i < w.Ui.panelInfo.Length; i++) Assert.Equal(i == lesson, w.Ui.panelInfo[i].ActiveSelf);
        Assert.Equal(clicks + 1, w.Clicks);
        // The world's name is over the board from the first frame, its backdrop behind it.
        Assert.True(w.Round.worldText.SceneObject.ActiveInHierarchy);
        Assert.Equal(Worlds.NameOf(level), w.Round.worldText.Value);
        Assert.All(w.Round.backdrops, b => Assert.Equal(GameArt.WorldBackground(Worlds.IndexOf(level)), b.Sprite));

        var moves = w.Round.Moves;
        w.Tap(w.Ui.panelInfo[lesson].Find("Ok"));
        Assert.Equal(States.Play, w.State);
        // The touch that closed the panel was the panel's: it fires no bubble.
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Ui.panelInfo[lesson].ActiveSelf);
        Assert.Equal(arrows, w.Ui.arrows.ActiveSelf);
    }

    [Fact]
    public void An_authors_level_set_opens_no_lesson_on_its_first_levels()
    {
        var levels = LevelFixtures.TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(levels, "5.xml"), LevelFixtures.LevelXml("\n6,6,7,7,\n0,0,0,0\n", 4, 2, LevelPack.Moves(3)));
            File.WriteAllText(Path.Combine(levels, LevelManager.CatalogueName), "5");
            using var w = new ScreenWorld(beforeStart: _ => Resources.UseFolder(LevelFile.Folder, levels));
            w.SetLevel(0);
            w.Ui.Retry();
            w.FinishOpening();

            Assert.Equal(States.Play, w.State);
            Assert.All(w.Ui.panelInfo, panel => Assert.False(panel.ActiveSelf));
            Assert.False(w.Ui.arrows.ActiveSelf);
        }
        finally { Directory.Delete(levels, recursive: true); }
    }

    [Fact]
    public void The_aiming_arrows_hide_themselves_when_their_animation_ends()
    {
        using var w = new ScreenWorld();
        var length = InterfaceSceneValues.ArrowLegs * InterfaceSceneValues.ArrowLegSeconds;
        w.Ui.ShowArrows();
        Assert.True(w.Ui.arrows.ActiveSelf);
        // Shown for the whole animation, gone once it has ended.
        w.Host.StepSeconds(length - 0.2f);
        Assert.True(w.Ui.arrows.ActiveSelf);
        w.Host.StepSeconds(0.4f);
        Assert.False(w.Ui.arrows.ActiveSelf);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(23)]
    public void Other_levels_open_nothing_when_play_begins(int level)
    {
        using var w = new ScreenWorld();
        w.SetLevel(level);
        w.Ui.Retry();
        w.FinishOpening();
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Ui.panelPhoto.ActiveSelf);
        Assert.False(w.Ui.panelRate.ActiveSelf);
    }

    [Fact]
    public void Pause_and_resume()
    {
        using var w = new ScreenWorld();
        w.SetLevel(6);
        w.FinishOpening();
        w.Round.pause.SetActive(true);
        w.Tap(w.Round.pause);

        Assert.Equal(States.Pause, w.State);
        Assert.False(w.Round.pause.ActiveSelf);
        Assert.True(w.Ui.overlay.ActiveSelf);
        Assert.True(w.Ui.panelPause.ActiveSelf);
        Assert.Same(w.Ui.panelPause, w.Ui.CurrentPanel);

        w.Tap(w.Ui.panelPause.Find("Resume"));
        Assert.Equal(States.Play, w.State);
        Assert.True(w.Round.pause.ActiveSelf);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Ui.panelPause.ActiveSelf);
    }

    [Fact]
    public void Home_from_the_pause_panel_shows_the_home_screen_over_the_same_level()
    {
        using var w = new ScreenWorld();
        w.Ui.ShowArrows();
        w.Ui.ShowPause();
        var clicks = w.Clicks;
        w.Tap(w.Ui.panelPause.Find("Home"));

        Assert.Equal(States.Home, w.State);
        Assert.Equal(clicks + 1, w.Clicks);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Ui.panelPause.ActiveSelf);
        Assert.False(w.Ui.arrows.ActiveSelf);
        Assert.All(w.HomeControls, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.Single(w.Ui.newGames, g => g.button.ActiveSelf);
        Assert.True(w.Ui.newGames[w.Ui.NewGameIndex].button.ActiveSelf);
    }

    [Fact]
    public void The_other_game_button_is_drawn_again_on_every_home_visit_among_all_buttons()
    {
        using var w = new ScreenWorld();
        var seen = new HashSet<int>();
        for (var visit = 0; visit < 60; visit++)
        {
            w.GoHome();
            Assert.Single(w.Ui.newGames, g => g.button.ActiveSelf);
            seen.Add(w.Ui.NewGameIndex);
            w.Ui.Play();
        }
        Assert.Equal(w.Ui.newGames.Length, seen.Count);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("win")]
    [InlineData("fail")]
    public void Retry_closes_the_panel_and_plays_the_same_level_again(string from)
    {
        using var w = new ScreenWorld();
        w.SetLevel(3);
        OpenPanel(w, from);
        w.Ui.ShowArrows();
        var panel = w.Ui.CurrentPanel;
        Assert.True(panel.ActiveSelf);

        w.Tap(panel.Find("Retry"));
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.False(w.Ui.arrows.ActiveSelf);
        Assert.Equal(3, w.Round.level);
        // A win is kept when the board is cleared: the current level has moved on, and the replay leaves it there.
        Assert.Equal(from == "win" ? 4 : 3, Settings.GetInt(GameManager.LevelKey));
    }

    internal static long AllocatedOver(ScreenWorld w, int frames)
    {
        long allocated = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }

    [Theory]
    [InlineData("pause", States.Pause)]
    [InlineData("win", States.Win)]
    [InlineData("fail", States.Fail)]
    public void An_open_panel_allocates_nothing_per_frame_from_the_frame_after_it_opens(string which, States state)
    {
        using var w = new ScreenWorld().Quiet();
        // Opened and closed twice first: the panel's first showing makes what later ones reuse, and a method
        // called by name (an animation's event) gets its compiled call on its second call.
        for (var i = 0; i < 2; i++)
        {
            OpenPanel(w, which);
            w.Host.Step(240);
            w.Ui.Retry();
            w.FinishOpening();
        }
        // Each chime played over itself, so that a chime while the last still sounds (by the wall clock, in the
        // headless host) finds a voice kept.
        foreach (var chime in w.Ui.winCountUp.chimes)
            for (var i = 0; i < 4; i++) SoundManager.instance.Play(chime, 0.2f);
        w.Host.StepSeconds(5);
        // A score to count up, other than the ones counted before: every figure of the tally is new.
        w.Round.score.Parked(9, 7, Vector3.Zero, Vector3.Zero);
        w.Host.Step(120);
        var score = w.Round.score.Score;
        OpenPanel(w, which);
        // Coming in, and the win's tally: its score counting up, its stars filling.
        Assert.Equal(0, AllocatedOver(w, 240));
        Assert.Equal(state, w.State);
        if (which == "win") Assert.Equal($"Score {score:N0}", w.Ui.winCountUp.scoreText.Value);
    }

    [Fact]
    public void The_house_adverts_appear_over_the_panels_allocating_nothing()
    {
        using var w = new ScreenWorld();
        World.FindComponent<InternetCheckerController>()?.StopAllRoutines();
        if (World.FindComponent<InternetCheckerManager>() is { } connectivity) connectivity.Enabled = false;
        var ads = AdManager.instance;
        var measured = new List<string>();
        // Each run of levels asks for the adverts in turn: the interstitial loaded over the first run's pause, the
        // banner renewed over the second's win, the interstitial shown over the third's fail. Twice through first:
        // the first advert of each kind builds its view, which the later ones fill.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            void Frames(string over)
            {
                Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "an advert never finished loading");
                var bytes = AllocatedOver(w, 120);
                if (cycle == 2 && bytes > 0) measured.Add($"{over}: {bytes} bytes");
            }
            // From where the program's start or the last cycle left the count: through runs of levels until the
            // interstitial's turn has come and the count starts again.
            for (var run = 0; run < 4 && w.Ui.BetweenAd != 0; run++)
            {
                w.Ui.ShowPause();
                Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "an advert never finished loading");
                w.Host.Step();
                if (w.Ui.BetweenAd != 0) w.Ui.Retry();
            }
            if (ads.Interstitial?.IsShowing == true) ads.Interstitial.Close();
            Assert.Equal(0, w.Ui.BetweenAd);
            w.Ui.Retry();
            w.Ui.ShowPause();
            Frames("the pause, the interstitial loading");
            Assert.True(ads.Interstitial.IsLoaded());
            w.Ui.Retry();
            w.Ui.LevelCompleted();
            w.Ui.ShowWin();
            Frames("the win, a new banner");
            Assert.True(ads.Banner.IsLoaded);
            w.Ui.Retry();
            w.Ui.LevelFailed();
            w.Ui.ShowFail();
            Frames("the fail, the interstitial over it");
            Assert.True(ads.Interstitial.IsShowing);
            ads.Interstitial.Close();
        }
        Assert.Empty(measured);
    }

    [Fact]
    public void Play_in_the_game_scene_allocates_nothing_per_frame_from_the_shot_through_its_parking()
    {
        using var w = new ScreenWorld().Quiet();
        long measured = 0;
        int measuredFrames = 0, parkings = 0, drops = 0;
        // The same shots three times from the same draws: the first two make each sound's voice and each
        // callout's caption, the third is measured from the frame of each shot (the moves counter goes down,
        // and on the shot that leaves five moves starts to pulse) through its flight, the frame that parks
        // the bubble (the launcher and the next bubble loaded again, the score and its points risen) and on
        // past the board's answer, the frames that cut bubbles loose included.
        for (var pass = 0; pass < 3; pass++)
        {
            GameRandom.Seed(7);
            w.SetLevel(5);
            w.Ui.Retry();
            w.FinishOpening();
            Assert.Equal(States.Play, w.State);
            w.Host.Step(120);
            if (pass == 2)
            {
                // Each effect played over itself, so that a play while the last still sounds (by the wall clock,
                // in the headless host) finds a voice kept; and the host's list of plays has room.
                foreach (var clip in w.Round.soundEffects.Concat(w.Round.popSounds))
                    for (var i = 0; i < 8; i++) SoundManager.instance.Play(clip, 0.2f);
                w.Host.StepSeconds(5);
                w.Host.Audio.Played.Capacity = w.Host.Audio.Played.Count + 2000;
            }
            for (var shot = 0; shot < 4; shot++)
            {
                Assert.True(w.Host.StepUntil(() => w.Round.CanFire, 600), "the launcher was never loaded");
                w.Round.shooterAngle = 45 + shot * 30;
                var moves = w.Round.Moves;
                var before = GC.GetAllocatedBytesForCurrentThread();
                w.Round.Shot();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                for (var f = 0; f < 240; f++)
                {
                    var (flying, falling) = (w.Round.fired, Falling(w));
                    before = GC.GetAllocatedBytesForCurrentThread();
                    w.Host.Step();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    if (flying && !w.Round.fired && pass == 2) parkings++;
                    if (Falling(w) > falling && pass == 2) drops++;
                    if (pass == 2) measuredFrames++;
                }
                Assert.Equal(moves - 1, w.Round.Moves);
                if (pass == 2) measured += bytes;
            }
        }
        Assert.True(measuredFrames > 900, $"only {measuredFrames} frames measured");
        Assert.True(parkings >= 3, $"only {parkings} parkings measured");
        Assert.True(drops >= 1, "no parking cut bubbles loose");
        Assert.Equal(0, measured);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    public void A_level_end_allocates_nothing_from_the_last_shot_through_its_panel_opened_the_first_time(string end)
    {
        // One row of one colour, burst whole by a shot straight up; or a row of two colours and one move, which
        // the shot cannot clear. The first end of the program run: its banner and panel never shown before.
        var row = end == "win" ? "2,2,2,2,2,2,2,2" : "2,3,2,3,2,3,2,3";
        using var game = BoardGame.WithScreens(BoardGame.Level(end == "win" ? 5 : 1, row, "0,0,0,0,0,0,0,0"));
        game.WaitForPlay();
        World.FindComponent<InternetCheckerController>()?.StopAllRoutines();
        if (World.FindComponent<InternetCheckerManager>() is { } connectivity) connectivity.Enabled = false;
        if (World.FindComponent<HouseAdLayer>() is { } adverts) adverts.Enabled = false;
        _ = GameMusic.Pieces;
        // Each sound played over itself first, and the host's list of plays given room: what a sound's first play
        // makes is no level end's (the effects' tests see to it).
        var ui = UIManager.instance;
        foreach (var clip in game.Game.soundEffects.Concat(game.Game.popSounds).Concat(ui.winCountUp.chimes))
            for (var i = 0; i < 8; i++) SoundManager.instance.Play(clip, 0.2f);
        game.Host.StepSeconds(5);
        game.Host.Audio.Played.Capacity = game.Host.Audio.Played.Count + 2000;
        Assert.True(game.Host.StepUntil(() => game.Game.CanFire, 600), "the launcher was never loaded");
        game.Game.shooterAngle = 90;
        var report = new System.Text.StringBuilder(8192);
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Game.Shot();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes > 0) report.Append($"the shot: {bytes} bytes\n");
        var state = end == "win" ? States.Win : States.Fail;
        var panel = end == "win" ? ui.panelWin : ui.panelFail;
        // The flight, the parking that ends the level, the records and settings saved, the banner, the panel
        // coming in and two seconds of it (the win's tally counting up).
        var shown = -1;
        for (var frame = 0; frame < 1200 && (shown < 0 || frame < shown + 120); frame++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) report.Append($"frame {frame}{(panel.ActiveSelf ? ", the panel open" : "")}: {bytes} bytes\n");
            if (shown < 0 && panel.ActiveInHierarchy) shown = frame;
        }
        Assert.Equal(state, GameState.state);
        Assert.True(shown >= 0, "the panel never opened");
        Assert.True(report.Length == 0, "frames allocated:\n" + report);
        Settings.WaitUntilWritten();
        Assert.Equal(1, Records.Get(game.Game.score.RecordKey).played);
    }

    static int Falling(ScreenWorld w) => w.Round.bubbles.Children.Count(c => !c.IsDestroyed && c.GetComponent<Velmora.Clearing.Fall>() != null);

    static void OpenPanel(ScreenWorld w, string which)
    {
        switch (which)
        {
            case "pause": w.Ui.ShowPause(); break;
            case "win": w.Ui.LevelCompleted(); w.Ui.ShowWin(); break;
            case "fail": w.Ui.LevelFailed(); w.Ui.ShowFail(); break;
        }
        w.Host.Step();
    }

    [Fact]
    public void Settings_from_the_home_screen_cover_the_board_and_give_it_back()
    {
        using var w = new ScreenWorld();
        w.GoHome();
        w.Tap(w.Ui.buttonsHome.Find("Settings"));

        Assert.Equal(States.Home, w.State);
        Assert.True(w.Ui.panelSettings.ActiveSelf);
        Assert.True(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Round.holder.ActiveSelf);
        Assert.False(w.Round.bubbles.ActiveSelf);
        Assert.All(w.HomeControls, o => Assert.False(o.ActiveSelf, o.Name));

        w.Tap(w.Ui.panelSettings.Find("Close"));
        Assert.Equal(States.Home, w.State);
        Assert.False(w.Ui.panelSettings.ActiveSelf);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.True(w.Round.holder.ActiveSelf);
        Assert.True(w.Round.bubbles.ActiveSelf);
        Assert.All(w.HomeControls, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void Settings_from_the_pause_panel_return_to_the_pause_panel()
    {
        using var w = new ScreenWorld();
        w.Ui.ShowPause();
        w.Tap(w.Ui.panelPause.Find("Settings"));
        Assert.Equal(States.Pause, w.State);
        Assert.False(w.Ui.panelPause.ActiveSelf);
        Assert.True(w.Ui.panelSettings.ActiveSelf);

        w.Tap(w.Ui.panelSettings.Find("Close"));
        Assert.Equal(States.Pause, w.State);
        Assert.True(w.Ui.panelPause.ActiveSelf);
        Assert.False(w.Ui.panelSettings.ActiveSelf);
    }

    [Fact]
    public void The_volume_slider_stores_the_volume_and_zero_switches_every_click_off()
    {
        using var w = new ScreenWorld();
        w.GoHome();
        w.Ui.ShowSettings();
        var slider = w.Ui.soundEffectsSlider;

        // Dragging to the far left end of the track sets the volume to nothing.
        var left = Canvas.ToScreen(slider.Center - new Vector2(slider.ScaledSize.X / 2 + 20, 0));
        var middle = Canvas.ToScreen(slider.Center);
        w.Host.BeginTouch(middle);
        w.Host.Step();
        w.Host.MoveTouch(left);
        w.Host.Step();
        w.Host.EndTouch(left);
        w.Host.Step();
        Assert.Equal(0, slider.Value);
        Assert.False(SoundManager.instance.playFX);
        Settings.Reload();
        Assert.Equal(0, Settings.GetFloat(SettingsKeys.SoundEffectsVolume));

        var clicks = w.Clicks;
        w.Ui.CloseSettings();
        w.Ui.ShowMessages();
        w.Ui.CloseMessages();
        Assert.Equal(clicks, w.Clicks);

        // Back above zero: effects come on and the change itself is heard.
        w.Ui.ShowSettings();
        slider.Value = 5;
        Assert.True(SoundManager.instance.playFX);
        Assert.Equal(0.5f, SoundManager.instance.soundEffectsVolume, 5);
        Assert.Equal(clicks + 1, w.Clicks);
        Assert.Equal(0.5f * GameManager.EffectVolume, w.Host.Audio.Played[^1].volume, 4);
    }

    [Fact]
    public void A_stored_volume_of_zero_keeps_effects_off_from_the_start()
    {
        using var w = new ScreenWorld(beforeStart: _ => { Settings.SetFloat(SettingsKeys.SoundEffectsVolume, 0); Settings.Flush(); });
        Assert.False(SoundManager.instance.playFX);
        Assert.Equal(0, w.Ui.soundEffectsSlider.NormalizedValue);
        w.Ui.ShowPause();
        w.Ui.ClosePause();
        Assert.Equal(0, w.Clicks);
    }

    [Theory]
    [InlineData(25f, 1f)]
    [InlineData(-3f, 0f)]
    public void A_stored_volume_beyond_the_sliders_ends_plays_as_the_end_it_passed(float stored, float volume)
    {
        using var w = new ScreenWorld(beforeStart: _ => { Settings.SetFloat(SettingsKeys.SoundEffectsVolume, stored); Settings.Flush(); });
        Assert.Equal(volume, w.Ui.soundEffectsSlider.NormalizedValue);
        Assert.Equal(volume, SoundManager.instance.soundEffectsVolume);
        Assert.Equal(volume > 0, SoundManager.instance.playFX);
        w.Ui.ShowPause();
        if (volume > 0) Assert.Equal(GameManager.EffectVolume, w.Host.Audio.Played[^1].volume, 4);
        else Assert.Equal(0, w.Clicks);
    }

    [Fact]
    public void Winning_shows_the_banner_whose_end_opens_the_win_panel_and_closing_it_goes_home_at_the_next_level()
    {
        using var w = new ScreenWorld();
        w.SetLevel(4);
        w.Round.pause.SetActive(true);
        w.Ui.LevelCompleted();
        Assert.Equal(States.Win, w.State);
        Assert.False(w.Round.pause.ActiveSelf);
        Assert.True(w.Ui.overlay.ActiveSelf);
        Assert.True(w.Ui.levelCompleted.ActiveSelf);
        Assert.False(w.Ui.panelWin.ActiveSelf);

        Assert.True(w.Host.StepUntil(() => w.Ui.panelWin.ActiveSelf, 600));
        Assert.False(w.Ui.levelCompleted.ActiveSelf);
        Assert.Equal(States.Win, w.State);

        w.Tap(w.Ui.panelWin.Find("Continue"));
        Assert.Equal(States.Home, w.State);
        Assert.False(w.Ui.panelWin.ActiveSelf);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Settings.Reload();
        Assert.Equal(5, Settings.GetInt(GameManager.LevelKey));
    }

    [Fact]
    public void Failing_shows_the_banner_then_the_fail_panel_and_closing_it_goes_home_at_the_same_level()
    {
        using var w = new ScreenWorld();
        w.SetLevel(2);
        w.Ui.LevelFailed();
        Assert.Equal(States.Fail, w.State);
        Assert.True(w.Ui.levelFailed.ActiveSelf);
        Assert.True(w.Host.StepUntil(() => w.Ui.panelFail.ActiveSelf, 600));
        Assert.False(w.Ui.levelFailed.ActiveSelf);

        w.Tap(w.Ui.panelFail.Find("Close"));
        Assert.Equal(States.Home, w.State);
        Assert.False(w.Ui.panelFail.ActiveSelf);
        Assert.Equal(2, Settings.GetInt(GameManager.LevelKey));
    }

    [Fact]
    public void The_rating_panel_asks_once_on_the_home_screen_of_the_tenth_level()
    {
        using var w = new ScreenWorld();
        w.SetLevel(9);
        w.GoHome();
        Assert.Equal(States.Home, w.State);
        Assert.True(w.Ui.panelRate.ActiveSelf);
        Assert.True(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Round.bubbles.ActiveSelf);
        Settings.Reload();
        Assert.Equal(1, Settings.GetInt(SettingsKeys.Rate));

        w.Tap(w.Ui.panelRate.Find("Later"));
        Assert.False(w.Ui.panelRate.ActiveSelf);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.True(w.Round.bubbles.ActiveSelf);

        w.Ui.Play();
        w.GoHome();
        Assert.False(w.Ui.panelRate.ActiveSelf);
    }

    [Fact]
    public void Rate_opens_the_games_store_page_and_closes_the_panel_without_a_click()
    {
        using var w = new ScreenWorld();
        w.SetLevel(9);
        w.GoHome();
        var clicks = w.Clicks;
        w.Tap(w.Ui.panelRate.Find("Rate"));
        Assert.Equal(Global.bubbleShooterGooglePlayWebPageLink, w.Host.Services.OpenedUrls.Single());
        Assert.False(w.Ui.panelRate.ActiveSelf);
        Assert.True(w.Ui.play.ActiveSelf);
        Assert.Equal(clicks, w.Clicks);
    }

    [Fact]
    public void A_second_screen_controller_and_panel_check_remove_themselves()
    {
        using var w = new ScreenWorld();
        var first = UIManager.instance;
        var firstPanels = PanelManager.instance;
        var again = new SceneObject("Again");
        again.AddComponent<PanelManager>();
        again.AddComponent<UIManager>(u => u.soundEffectsSlider = first.soundEffectsSlider);
        w.Host.Step();
        Assert.True(again.IsDestroyed);
        Assert.Same(first, UIManager.instance);
        Assert.Same(firstPanels, PanelManager.instance);
        Assert.Equal(States.Play, w.State);
    }
}
