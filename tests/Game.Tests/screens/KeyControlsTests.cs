/*
 * Feeds key and pad presses to a running game world and checks them against what a touch on the
 * same button does. Presses go through the Press helpers, which wait for the focused button to
 * accept input, send one press and run one frame. The tests then read the state, the focused
 * button's name and the round's moves and fired flag. The last two show that one press never both
 * works a panel and shoots.
 */
using Velmora.Screens;
using static Velmora.Board.GameState;

/// <summary>The keyboard and the gamepad on the play controls and the panels: each presses a button as a touch would, only where a touch could.</summary>
public class KeyControlsTests
{
    /// <summary>Play of a level that opens no panel, past its opening, with the launcher loaded.</summary>
    static ScreenWorld Playing()
    {
        var w = new ScreenWorld();
        w.SetLevel(5);
        w.Ui.Retry();
        w.FinishOpening();
        Assert.Equal(States.Play, w.State);
        // Waits for the pause button to be visible and the opening to be over, since the keys are
        // tested for doing nothing before that. The limit turns an endless opening into a failure.
        Assert.True(w.Host.StepUntil(() => w.Round.pause.ActiveInHierarchy && !w.Round.restart, 600));
        return w;
    }

    /// <summary>
    /// Looked up afresh at each use, so it belongs to the current test's world. It can be null,
    /// which is why the helpers read it with a null check.
    /// </summary>
    static KeyControls Keys => World.FindComponent<KeyControls>();

    /// <summary>Presses a key once the open panel, if any, takes presses (a player sees it open first).</summary>
    static void Press(ScreenWorld w, Key key)
    {
        // In play nothing is focused and the argument is null; on a panel it is the button that
        // Enter or A would press.
        w.WaitUntilPressable(Keys?.Focused);
        w.Host.PressKey(key);
        w.Host.Step();
    }

    static void Press(ScreenWorld w, PadButton button)
    {
        w.WaitUntilPressable(Keys?.Focused);
        w.Host.PressPad(button);
        w.Host.Step();
    }

    [Fact]
    public void P_pauses_and_resumes_and_fires_nothing()
    {
        using var w = Playing();
        var moves = w.Round.Moves;
        Press(w, Key.P);
        Assert.Equal(States.Pause, w.State);
        Assert.True(w.Ui.panelPause.ActiveSelf);
        // The panel opens with Resume focused, so a later Enter or A without any moving resumes
        // play.
        Assert.Equal("Resume", Keys.Focused?.Name);
        Press(w, Key.P);
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.panelPause.ActiveSelf);
        Assert.True(w.Round.pause.ActiveSelf);
        // Three more frames give a shot caused by the same press time to show, both in the flag
        // and in the moves left.
        w.Host.Step(3);
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);
    }

    /// <summary>However the pause panel was opened, the touch on its Resume button is the panel's, not a shot.</summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    [InlineData("code")]
    [InlineData("button")]
    [InlineData("focus")]
    public void Resuming_by_touch_from_a_pause_opened_any_way_fires_no_shot(string how)
    {
        using var w = Playing();
        var moves = w.Round.Moves;
        // Five ways into the same pause. A label without a case would stay in Play and fail at the
        // Pause check below.
        switch (how)
        {
            case "key": Press(w, Key.P); break;
            case "pad": Press(w, PadButton.Start); break;
            case "code": w.Ui.ShowPause(); w.Host.Step(); break;
            case "button": w.Tap(w.Round.pause); break;
            case "focus": w.Host.SetFocus(false); w.Host.Step(); w.Host.SetFocus(true); w.Host.Step(); break;
        }
        Assert.Equal(States.Pause, w.State);
        w.Tap(w.Ui.panelPause.Find("Resume"));
        Assert.Equal(States.Play, w.State);
        w.Host.Step(3);
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);
    }

    /// <summary>
    /// Each row names one device's input and leaves the other at None, which tells the test which
    /// Press to call.
    /// </summary>
    [Theory]
    [InlineData(Key.Tab, PadButton.None)]
    [InlineData(Key.Down, PadButton.None)]
    [InlineData(Key.None, PadButton.X)]
    [InlineData(Key.None, PadButton.Y)]
    public void Tab_Down_X_and_Y_swap_in_play_at_no_cost(Key key, PadButton button)
    {
        using var w = Playing();
        // Both ids are kept so that the check can demand a true exchange: each bubble must end up
        // in the other's place.
        var (launcher, next, moves) = (w.Round._bubbleShooter.Id, w.Round._next.Id, w.Round.Moves);
        if (key != Key.None) Press(w, key);
        else Press(w, button);
        Assert.Equal(next, w.Round._bubbleShooter.Id);
        Assert.Equal(launcher, w.Round._next.Id);
        Assert.Equal(moves, w.Round.Moves);
        Assert.False(w.Round.fired);
        Assert.Equal(States.Play, w.State);
    }

    [Fact]
    public void On_a_panel_Tab_and_the_arrows_move_the_focus_the_ring_follows_and_Enter_presses_it()
    {
        using var w = Playing();
        Press(w, Key.P);
        // The list starts with the button focused on opening, so four Tabs give five names and the
        // last proves the wrap from Settings back to Resume.
        var names = new List<string> { Keys.Focused.Name };
        for (var i = 0; i < 4; i++)
        {
            Press(w, Key.Tab);
            names.Add(Keys.Focused.Name);
        }
        Assert.Equal(new[] { "Resume", "Home", "Retry", "Settings", "Resume" }, names);

        // Shift turns Tab round: from Resume it wraps backwards to Settings. It is released at
        // once so that the next keys are read without it.
        w.Host.HoldKey(Key.Shift);
        Press(w, Key.Tab);
        w.Host.ReleaseKey(Key.Shift);
        Assert.Equal("Settings", Keys.Focused.Name);
        // Up steps back and Down steps on, from the keyboard and the pad alike, and Down on the
        // last button wraps: Settings, Retry, Settings, Resume.
        Press(w, Key.Up);
        Assert.Equal("Retry", Keys.Focused.Name);
        Press(w, PadButton.Down);
        Assert.Equal("Settings", Keys.Focused.Name);
        Press(w, Key.Down);
        Assert.Equal("Resume", Keys.Focused.Name);
        Press(w, Key.Tab);
        Press(w, Key.Tab);
        Assert.Equal("Retry", Keys.Focused.Name);

        // The ring is drawn around the focused button, a little larger, above the panel.
        var ring = World.Find("Focus/FocusRing");
        Assert.True(ring.ActiveInHierarchy);
        var button = Keys.Focused.GetComponent<UiElement>();
        Assert.Equal(button.Center, ring.GetComponent<Image>().Center);
        Assert.True(ring.GetComponent<Image>().Size.X > button.ScaledSize.X);
        // The last entry of the draw list is painted over the rest, so nothing can hide the ring.
        Assert.Same(ring.GetComponent<Image>(), Ui.DrawList()[^1]);

        var clicks = w.Clicks;
        // Retry is focused, so Enter starts the level over: the state is Play again but the
        // opening runs, unlike after Resume.
        Press(w, Key.Enter);
        Assert.Equal(States.Play, w.State);
        Assert.True(w.Round.restart);
        Assert.False(w.Ui.panelPause.ActiveSelf);
        Assert.Null(Keys.Focused);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(clicks, w.Clicks); // Retry makes no click sound, as when it is touched
    }

    [Fact]
    public void The_pads_A_presses_the_focused_button_and_B_goes_back_without_a_shot()
    {
        using var w = Playing();
        var moves = w.Round.Moves;
        Press(w, PadButton.Start);
        Assert.Equal(States.Pause, w.State);
        Press(w, PadButton.A);
        Assert.Equal(States.Play, w.State);
        w.Host.Step(2);
        Assert.False(w.Round.fired);

        Press(w, PadButton.Start);
        // From Resume, three steps down pass Home and Retry and stop on Settings.
        Press(w, Key.Down);
        Press(w, Key.Down);
        Press(w, Key.Down);
        Assert.Equal("Settings", Keys.Focused.Name);
        Press(w, Key.Enter);
        Assert.True(w.Ui.panelSettings.ActiveSelf);
        Assert.Equal("Close", Keys.Focused.Name);
        // B closes only the topmost panel: the first press leaves the pause panel up, the second
        // resumes play.
        Press(w, PadButton.B);
        Assert.False(w.Ui.panelSettings.ActiveSelf);
        Assert.True(w.Ui.panelPause.ActiveSelf);
        Press(w, PadButton.B);
        Assert.Equal(States.Play, w.State);
        w.Host.Step(2);
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);
    }

    [Fact]
    public void Keys_do_nothing_during_the_opening_while_the_buttons_are_hidden()
    {
        using var w = new ScreenWorld();
        w.SetLevel(5);
        w.Ui.Retry();
        w.Host.Step();
        Assert.True(w.Round.restart);
        Assert.False(w.Round.pause.ActiveSelf);
        // The launcher's visibility is noted rather than assumed, because the test only demands
        // that the keys do not change it.
        var (launcherShown, moves) = (w.Round.bubbleShooter.ActiveSelf, w.Round.Moves);
        // Nine presses, each with its own frame, all have to be ignored.
        foreach (var key in new[] { Key.P, Key.Tab, Key.Down, Key.Enter, Key.Space })
            Press(w, key);
        foreach (var button in new[] { PadButton.Start, PadButton.X, PadButton.A, PadButton.B })
            Press(w, button);
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.panelPause.ActiveSelf);
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);
        Assert.Equal(launcherShown, w.Round.bubbleShooter.ActiveSelf);
    }

    [Fact]
    public void Enter_closes_the_first_lesson_without_a_shot_and_the_home_screen_has_no_focus()
    {
        // No level is set here, so the start's own level runs and its opening ends on the first
        // lesson instead of in play.
        using var w = new ScreenWorld();
        w.FinishOpening();
        Assert.Equal(States.Panel, w.State);
        Assert.Equal("Ok", Keys.Focused?.Name);
        var moves = w.Round.Moves;
        Press(w, Key.Enter);
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.panelInfo[0].ActiveSelf);
        w.Host.Step(2);
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);

        w.GoHome();
        Assert.Equal(States.Home, w.State);
        // With no focused button Enter has nothing to press, so the home screen must neither start
        // play nor gain a focus.
        Press(w, Key.Enter);
        Press(w, Key.Tab);
        Assert.Null(Keys.Focused);
        Assert.Equal(States.Home, w.State);
    }
}
