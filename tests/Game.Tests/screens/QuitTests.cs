/*
 * Plays a session, ends it, and checks what was stored, either from a second session or from the
 * settings file itself. The first two tests open the same temporary folder twice: the first using
 * block is closed before the second opens, so the second session knows only what reached the disk.
 * The ending decides how the first session stops, and RunUntilProgramEnd then carries a normal one
 * through to the save at the program's end. The last two tests need one session: one checks that
 * closing the win panel does not advance the level again, the other that a clean store is not
 * rewritten.
 */
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;

/// <summary>
/// Quitting: every normal way of ending the program saves what the settings store still held unsaved,
/// so a home message the player acted on stays hidden at the next start; a kill loses only those writes.
/// </summary>
public class QuitTests
{
    /// <summary>
    /// Killed has no case in either switch: the session is dropped without RunUntilProgramEnd, so
    /// the save at the program's end does not run.
    /// </summary>
    public enum Ending { BackKey, CloseButton, TerminationSignal, Killed }

    [Theory]
    [InlineData(Ending.BackKey, true)]
    [InlineData(Ending.CloseButton, true)]
    [InlineData(Ending.TerminationSignal, true)]
    [InlineData(Ending.Killed, false)]
    public void A_message_acted_on_stays_hidden_after_a_normal_quit(Ending ending, bool keptHidden)
    {
        // The random part keeps the cases apart, while both sessions of one case share the folder.
        var data = Path.Combine(Path.GetTempPath(), "bubble-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new ScreenWorld(data))
            {
                ScreenWatchers.AddTo();
                w.GoHome();
                w.Tap(w.Ui.buttonsHome.Find("Messages"));
                w.Tap(w.Ui.messages.Single(m => m.Name == "Torvane"));
                // Acting on one of two messages brings the count from 2 to 1. If that write is
                // lost, the second session counts 2 again.
                Assert.Equal("1", w.Ui.messagesCountText.Value);

                switch (ending)
                {
                    case Ending.BackKey:
                        w.Host.PressKey(Key.Escape);
                        // One step lets the key be handled but does not yet run the program's end,
                        // so the checks below see the moment between the quit request and the
                        // save.
                        w.Host.Step();
                        // The back key quits and saves nothing itself; the store saves at the program's end.
                        Assert.True(Application.IsQuitting);
                        Assert.True(Settings.HasUnsavedChanges);
                        break;
                    case Ending.CloseButton:
                        w.Host.PressCloseButton();
                        break;
                    case Ending.TerminationSignal:
                        w.Host.Loop.RequestStop();
                        break;
                }
                if (ending != Ending.Killed) Assert.True(w.Host.RunUntilProgramEnd(), "the program did not end");
            }
            using (var w = new ScreenWorld(data))
            {
                // Hidden means inactive, hence the negation. After Killed the message is expected
                // to be back.
                Assert.Equal(!keptHidden, w.Ui.messages.Single(m => m.Name == "Torvane").ActiveSelf);
                w.GoHome();
                Assert.Equal(keptHidden ? "1" : "2", w.Ui.messagesCountText.Value);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData(Ending.BackKey)]
    [InlineData(Ending.CloseButton)]
    [InlineData(Ending.TerminationSignal)]
    [InlineData(Ending.Killed)]
    public void A_quit_while_the_win_panel_shows_then_a_start_opens_the_next_level_and_the_record_holds_the_win(Ending ending)
    {
        var data = Path.Combine(Path.GetTempPath(), "bubble-quitwin-" + Guid.NewGuid().ToString("N"));
        const string empty = "0,0,0,0,0,0,0,0";
        // The two equal bubbles in the middle of the row go with a single shot from the launcher,
        // so one tap wins the level.
        var level = BoardGame.Level(1, "0,0,0,1,1,0,0,0", empty);
        try
        {
            string won;
            using (var game = BoardGame.WithScreens(level, data))
            {
                ScreenWatchers.AddTo();
                game.WaitForPlay();
                // Taken while the won level is still being played, because the second session
                // opens on the next level and must still look up this one's record.
                won = game.Game.score.RecordKey;
                game.TapAboveLauncher();
                Assert.True(game.StepUntilParked());
                Assert.True(game.Host.StepUntil(() => UIManager.instance.panelWin.ActiveSelf, 600), "the win panel never opened");
                // Kept when the board was cleared, before the panel: nothing waits for a normal quit.
                Assert.False(Settings.HasUnsavedChanges);
                // All the endings, Killed included, expect the same result in the second session,
                // since the win was already stored before any of them.
                switch (ending)
                {
                    case Ending.BackKey: game.Host.PressKey(Key.Escape); break;
                    case Ending.CloseButton: game.Host.PressCloseButton(); break;
                    case Ending.TerminationSignal: game.Host.Loop.RequestStop(); break;
                }
                if (ending != Ending.Killed) Assert.True(game.Host.RunUntilProgramEnd(), "the program did not end");
            }
            using (var game = BoardGame.WithScreens(level, data))
            {
                Assert.Equal(GameState.States.Play, GameState.state);
                Assert.Equal(PanelManager.InfoLevels + 1, game.Game.level);
                var record = Records.Get(won);
                // Exactly one of each: a win counted again while quitting or starting would give
                // 2.
                Assert.Equal((1, 1), (record.won, record.played));
                Assert.True(record.best > 0 && record.stars >= 1);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void Closing_the_win_panel_goes_home_on_the_next_level_without_advancing_twice()
    {
        using var game = BoardGame.WithScreens(BoardGame.Level(1, "0,0,0,1,1,0,0,0", "0,0,0,0,0,0,0,0"), null);
        game.WaitForPlay();
        game.TapAboveLauncher();
        Assert.True(game.StepUntilParked());
        // Read before the panel opens, to show that clearing the board has already moved the level
        // on.
        Assert.Equal(PanelManager.InfoLevels + 1, Settings.GetInt(SettingsKeys.Level));
        Assert.True(game.Host.StepUntil(() => UIManager.instance.panelWin.ActiveSelf, 600), "the win panel never opened");
        // A panel takes no press in its first moments.
        game.Host.StepSeconds(0.5f);
        game.Host.TapElement(UIManager.instance.panelWin.Find("Continue"));
        Assert.Equal(GameState.States.Home, GameState.state);
        // Still one past the level won. If Continue advanced it as well, this would be InfoLevels
        // + 2.
        Assert.Equal(PanelManager.InfoLevels + 1, Settings.GetInt(SettingsKeys.Level));
        Assert.Equal(PanelManager.InfoLevels + 1, game.Game.level);
    }

    [Fact]
    public void A_program_end_with_nothing_unsaved_leaves_the_settings_file_as_it_was()
    {
        using var w = new ScreenWorld();
        Settings.Flush();
        // The write must be finished before the file's time is changed, or a late one would set a
        // new time and fail the test.
        Settings.WaitUntilWritten();
        var file = Path.Combine(w.Host.DataPath, Settings.FileName);
        var written = File.GetLastWriteTimeUtc(file);
        // Set an hour back so that a rewrite shows, even one made within the same tick of the file
        // system's clock.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        w.Host.PressCloseButton();
        Assert.True(w.Host.RunUntilProgramEnd());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));
    }
}
