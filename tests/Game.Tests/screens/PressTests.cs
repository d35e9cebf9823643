using Velmora.Board;
using Velmora.Screens;
using Velmora.Shot;
using States = Velmora.Board.GameState.States;


/// <summary>
/// A player's press is never lost without a sign: held while the board comes in, it becomes the aim once
/// play begins and fires on release, and the level's lesson waits for that shot; a panel takes no press
/// that began before it opened, nor one in its first moments.
/// </summary>
public class PressTests
{
    static Vector2 AboveLauncher(GameManager round)
    {
        var s = Camera.Main.WorldToScreen(round.bubbleShooter.Position + new Vector3(0.4f, 3, 0));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_press_held_from_the_boards_opening_aims_when_play_begins_fires_on_release_and_the_lesson_follows_its_shot()
    {
        using var w = new ScreenWorld();
        var round = w.Round;
        var readiness = World.FindComponent<LauncherReadiness>();
        var guide = World.FindComponent<AimGuide>();
        Assert.True(round.restart);
        var at = AboveLauncher(round);
        w.Host.BeginTouch(at);
        w.Host.Step();
        // While the board comes in the launcher shows it is not ready, and the press aims nothing yet.
        Assert.True(readiness.ShowsNotReady);
        Assert.True(World.Find("LauncherWaiting").ActiveSelf || round.bubbleShooter.ActiveSelf);
        Assert.False(guide.Shown);

        Assert.True(w.Host.StepUntil(() => !round.restart, 3000), "the board never finished coming in");
        w.Host.Step();
        Assert.False(readiness.ShowsNotReady);
        Assert.Equal(States.Play, w.State);
        Assert.True(round.IsAiming);
        Assert.True(guide.Shown);
        Assert.False(w.Ui.panelInfo[0].ActiveSelf);

        var moves = round.Moves;
        w.Host.EndTouch(at);
        w.Host.Step();
        Assert.True(round.fired);
        Assert.Equal(moves - 1, round.Moves);
        Assert.True(w.Host.StepUntil(() => !round.fired, 600), "the shot never landed");
        w.Host.Step();
        Assert.True(w.Ui.panelInfo[0].ActiveSelf);
        Assert.Equal(States.Panel, w.State);
    }

    [Fact]
    public void A_panel_takes_no_press_that_began_before_it_opened_nor_one_in_its_first_moments()
    {
        using var w = new ScreenWorld();
        w.FinishOpening();
        w.Tap(w.Ui.panelInfo[0].Find("Ok"));
        Assert.Equal(States.Play, w.State);
        var round = w.Round;
        var moves = round.Moves;
        var resume = w.Ui.panelPause.Find("Resume");

        // A press goes down on the board where the pause panel's Resume button will be; the panel opens under it.
        var where = Canvas.ToScreen(new Vector2(resume.Position.X, resume.Position.Y));
        w.Host.BeginTouch(where);
        w.Host.Step();
        w.Host.PressKey(Key.P);
        w.Host.Step();
        Assert.Equal(States.Pause, w.State);
        w.Host.EndTouch(where);
        w.Host.Step();
        Assert.Equal(States.Pause, w.State);
        Assert.True(w.Ui.panelPause.ActiveSelf);

        // A new press in the panel's first moments presses nothing either; once it has settled, one does.
        w.Host.TapElement(resume);
        Assert.Equal(States.Pause, w.State);
        w.Host.StepSeconds(0.3f);
        w.Host.TapElement(resume);
        Assert.Equal(States.Play, w.State);
        w.Host.Step(3);
        Assert.False(round.fired);
        Assert.Equal(moves, round.Moves);
    }

    [Theory]
    [InlineData("loss", "Retry")]
    [InlineData("win", "Continue")]
    public void The_focus_starts_on_the_way_on(string outcome, string focused)
    {
        using var w = new ScreenWorld();
        w.SetLevel(6);
        if (outcome == "win") w.Ui.LevelCompleted(); else w.Ui.LevelFailed();
        var panel = outcome == "win" ? w.Ui.panelWin : w.Ui.panelFail;
        Assert.True(w.Host.StepUntil(() => panel.ActiveSelf, 600));
        w.Host.Step();
        Assert.Equal(focused, World.FindComponent<KeyControls>().Focused?.Name);
    }
}
