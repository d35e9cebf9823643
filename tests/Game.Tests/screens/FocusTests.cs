/*
 * Runs a whole game world through its host and checks what a lost window focus does to the round,
 * the panels and the sound effects. Each test builds a world, steps it into the wanted state,
 * takes the focus away and steps again, because the host's changes are judged after a frame. A
 * focus lost in play pauses at once, one lost during a level's opening pauses when the opening
 * ends, and one lost elsewhere changes nothing. The last two tests compare the effects under a
 * focus pause with those under the pause button.
 */
using Velmora.Audio;
using States = Velmora.Board.GameState.States;

/// <summary>The window losing its focus: during play the pause panel opens as if its button were pressed, and nowhere else.</summary>
public class FocusTests
{
    /// <summary>A level past the lessons, its opening over: the player could press pause now.</summary>
    static ScreenWorld Playing()
    {
        var w = new ScreenWorld();
        w.SetLevel(6);
        w.Ui.Retry();
        w.FinishOpening();
        // Fails in the setup if pausing is not on offer, so the tests that follow cannot mistake a
        // bad start for a focus fault.
        Assert.True(w.Ui.PauseOffered);
        return w;
    }

    /// <summary>
    /// Runs exactly one frame after the loss, so callers that assert straight away require the
    /// reaction within that frame. The focus stays away until a test gives it back.
    /// </summary>
    static void LoseFocus(ScreenWorld w)
    {
        w.Host.SetFocus(false);
        w.Host.Step();
    }

    [Fact]
    public void Losing_focus_during_play_opens_the_pause_panel_as_its_button_does()
    {
        using var w = Playing();
        // Counted before the loss, so the later comparison demands one click, no more and no
        // fewer.
        var clicks = w.Clicks;
        LoseFocus(w);

        Assert.Equal(States.Pause, w.State);
        Assert.True(w.Ui.panelPause.ActiveSelf);
        Assert.True(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Round.pause.ActiveSelf);
        Assert.Same(w.Ui.panelPause, w.Ui.CurrentPanel);
        Assert.Equal(clicks + 1, w.Clicks);

        // Coming back leaves the panel up until the player resumes.
        w.Host.SetFocus(true);
        w.Host.Step(5);
        Assert.Equal(States.Pause, w.State);
        w.Tap(w.Ui.panelPause.Find("Resume"));
        Assert.Equal(States.Play, w.State);
        Assert.True(w.Round.pause.ActiveSelf);
    }

    /// <summary>
    /// The text picks the case in the test's switch and the state is expected both before and after
    /// the loss. A text without a case would leave the world in Play, which no row expects, so the
    /// test would fail.
    /// </summary>
    public static TheoryData<string, States> NoPauseOffered => new()
    {
        { "home screen", States.Home },
        { "lesson panel", States.Panel },
        { "pause panel", States.Pause },
        { "settings over the pause panel", States.Pause },
        { "level-completed banner", States.Win },
        { "level-failed banner", States.Fail },
        { "photo preview", States.Panel },
    };

    [Theory]
    [MemberData(nameof(NoPauseOffered))]
    public void Losing_focus_where_pausing_is_not_offered_changes_nothing(string where, States state)
    {
        using var w = Playing();
        switch (where)
        {
            case "home screen": w.GoHome(); break;
            case "lesson panel": w.Ui.ShowInfo(1); break;
            case "pause panel": w.Ui.ShowPause(); break;
            case "settings over the pause panel": w.Ui.ShowPause(); w.Ui.ShowSettings(); break;
            case "level-completed banner": w.Ui.LevelCompleted(); break;
            case "level-failed banner": w.Ui.LevelFailed(); break;
            case "photo preview": w.Ui.SharePhotoPreviewBegin(); break;
        }
        w.Host.Step();
        Assert.Equal(state, w.State);
        // Compared with themselves later instead of with fixed values, since the rows differ in
        // which panels are up. The state alone would not show the settings closing, as both pause
        // rows expect Pause.
        var shown = w.Ui.panelPause.ActiveSelf;
        var settings = w.Ui.panelSettings.ActiveSelf;
        var clicks = w.Clicks;

        LoseFocus(w);
        // Thirty more frames without focus would reveal a pause that comes late.
        w.Host.Step(30);

        Assert.Equal(state, w.State);
        Assert.Equal(shown, w.Ui.panelPause.ActiveSelf);
        Assert.Equal(settings, w.Ui.panelSettings.ActiveSelf);
        Assert.Equal(clicks, w.Clicks);
    }

    /// <summary>
    /// False loses the focus one frame into the opening; true waits until the pause button shows
    /// while the opening still runs. Both must hold the pause back and then carry it out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_focus_during_the_levels_opening_pauses_only_once_the_opening_has_ended(bool atLauncherPulse)
    {
        using var w = new ScreenWorld();
        w.SetLevel(6);
        w.Ui.Retry();
        w.Host.Step();
        // The launcher's pulse ends the opening: the pause button is back, but play has not begun.
        if (atLauncherPulse) Assert.True(w.Host.StepUntil(() => w.Round.pause.ActiveSelf, 3000), "the pause button never came back");
        Assert.True(w.Round.restart);

        LoseFocus(w);
        // The state is already Play during the opening, so the restart flag is what tells the
        // opening from real play.
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.panelPause.ActiveSelf);
        Assert.True(w.Round.restart, "the opening should still run");

        Assert.True(w.Host.StepUntil(() => !w.Round.restart, 3000), "the opening never ended");
        // One frame after the opening ends is enough for the held-back pause to open the panel.
        w.Host.Step();
        Assert.Equal(States.Pause, w.State);
        Assert.True(w.Ui.panelPause.ActiveSelf);
    }

    [Fact]
    public void Focus_back_before_the_opening_ends_pauses_nothing()
    {
        using var w = new ScreenWorld();
        w.SetLevel(6);
        w.Ui.Retry();
        w.Host.Step();
        LoseFocus(w);
        w.Host.SetFocus(true);
        w.Host.Step();
        Assert.True(w.Host.StepUntil(() => !w.Round.restart, 3000), "the opening never ended");
        // The other test sees its pause after one frame, so five frames without one show that the
        // returned focus cancelled it.
        w.Host.Step(5);
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.panelPause.ActiveSelf);
    }

    [Fact]
    public void The_effects_pause_with_it_and_resume_with_play()
    {
        using var w = Playing();
        var sounds = SoundManager.instance;
        // 80,000 samples at 8,000 a second last ten seconds, long enough that the clip does not
        // simply run out during the test.
        var clip = new AudioClip("long", new float[8000 * 10], 8000);
        var sounding = sounds.Play(clip, 0.2f);
        w.Host.Step();
        Assert.True(sounding.IsPlaying);

        LoseFocus(w);
        Assert.Equal(States.Pause, w.State);
        Assert.False(sounding.IsPlaying);

        w.Host.SetFocus(true);
        w.Host.Step(3);
        Assert.False(sounding.IsPlaying, "the effects stay paused while the pause panel is up");

        w.Tap(w.Ui.panelPause.Find("Resume"));
        // Checked with no further step, so the tap on Resume must itself bring the effects back.
        Assert.True(sounding.IsPlaying);
    }

    /// <summary>
    /// The state is Pause here too, yet the clip plays on: the effects stop for the lost focus, not
    /// for the pause state.
    /// </summary>
    [Fact]
    public void The_pause_button_alone_leaves_the_effects_playing()
    {
        using var w = Playing();
        var sounding = SoundManager.instance.Play(new AudioClip("long", new float[8000 * 10], 8000), 0.2f);
        w.Tap(w.Round.pause);
        Assert.Equal(States.Pause, w.State);
        Assert.True(sounding.IsPlaying);
    }
}
