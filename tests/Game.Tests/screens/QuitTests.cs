/// <summary>
/// Quitting: every normal way of ending the program saves what the settings store still held unsaved,
/// so a home message the player acted on stays hidden at the next start; a kill loses only those writes.
/// </summary>
public class QuitTests
{
    public enum Ending { BackKey, CloseButton, TerminationSignal, Killed }

    [Theory]
    [InlineData(Ending.BackKey, true)]
    [InlineData(Ending.CloseButton, true)]
    [InlineData(Ending.TerminationSignal, true)]
    [InlineData(Ending.Killed, false)]
    public void A_message_acted_on_stays_hidden_after_a_normal_quit(Ending ending, bool keptHidden)
    {
        var data = Path.Combine(Path.GetTempPath(), "bubble-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new ScreenWorld(data))
            {
                ScreenWatchers.AddTo();
                w.GoHome();
                w.Tap(w.Ui.buttonsHome.Find("Messages"));
                w.Tap(w.Ui.messages.Single(m => m.Name == "Torvane"));
                Assert.Equal("1", w.Ui.messagesCountText.Value);

                switch (ending)
                {
                    case Ending.BackKey:
                        w.Host.PressKey(Key.Escape);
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
                Assert.Equal(!keptHidden, w.Ui.messages.Single(m => m.Name == "Torvane").ActiveSelf);
                w.GoHome();
                Assert.Equal(keptHidden ? "1" : "2", w.Ui.messagesCountText.Value);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_program_end_with_nothing_unsaved_leaves_the_settings_file_as_it_was()
    {
        using var w = new ScreenWorld();
        Settings.Flush();
        Settings.WaitUntilWritten();
        var file = Path.Combine(w.Host.DataPath, Settings.FileName);
        var written = File.GetLastWriteTimeUtc(file);
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        w.Host.PressCloseButton();
        Assert.True(w.Host.RunUntilProgramEnd());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));
    }
}
