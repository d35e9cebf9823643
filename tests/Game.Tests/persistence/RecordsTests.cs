/*
 * Runs the game through ScreenWorld on a temporary data folder, then looks at the files it leaves
 * there. One test starts it on an unusable records file and expects a single error, empty records
 * and untouched settings; the other wins a level and expects the new record beside an older one.
 * Each world is disposed before its files are read back, so the checks see what a finished run
 * leaves on disk.
 */
using Engine.Tests;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Screens;

/// <summary>records.json: what a win and a loss leave in it, across starts, and a damaged or hostile file.</summary>
public class RecordsTests
{
    /// <summary>
    /// The random name keeps runs apart; the calling test deletes the folder.
    /// </summary>
    static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bubble-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    const string Settings1 = "{\"Level\": 3, \"Flip\": 0, \"Sound Effects Volume\": 4}";

    /// <summary>
    /// Each row gives either a text to write or a kind of hostile file to make, never both. The
    /// second and third texts are valid JSON of the wrong shape: a word where a number belongs, and
    /// an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("not json", null)]
    [InlineData("{\"5\": {\"best\": \"many\"}}", null)]
    [InlineData("[1, 2, 3]", null)]
    [InlineData(null, HostileFiles.NamedPipe)]
    [InlineData(null, HostileFiles.Directory)]
    [InlineData(null, HostileFiles.OverCap)]
    public void A_damaged_or_hostile_records_file_is_reported_in_one_line_set_aside_and_the_settings_kept(string text, string hostile)
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, Records.FileName);
        File.WriteAllText(Path.Combine(folder, Settings.FileName), Settings1);
        if (text != null) File.WriteAllText(file, text);
        else HostileFiles.Make(file, hostile, Records.MaxFileBytes);
        try
        {
            // Opening a named pipe for reading can block until a writer appears, so the starts run
            // under a time limit instead of hanging the test run.
            HostileFiles.WithinTimeLimit(file, () =>
            {
                using (var w = new ScreenWorld(folder))
                {
                    var error = Assert.Single(w.Host.Errors);
                    // The start and end of the message are fixed, while the reason in the brackets
                    // may differ from case to case.
                    Assert.StartsWith($"records file {file} is damaged (", error);
                    Assert.EndsWith($"kept aside as {file}.damaged, starting with no records", error);
                    Assert.Equal(GameState.States.Play, w.State);
                    Assert.Equal(3, Settings.GetInt(SettingsKeys.Level));
                    Assert.Equal(4, Settings.GetFloat(SettingsKeys.SoundEffectsVolume));
                    Assert.Empty(Records.Each);
                    // What was set aside must still be of its own kind, such as a pipe or a
                    // directory, and not a copy of its contents.
                    if (hostile != null) Assert.True(HostileFiles.IsMadeAs(file + ".damaged", hostile));
                }
                Assert.Equal(Settings1, File.ReadAllText(Path.Combine(folder, Settings.FileName)));
                // A second start on the same folder reports nothing, so the damage is announced
                // only once.
                using (var w = new ScreenWorld(folder)) Assert.Empty(w.Host.Errors);
            });
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Records_of_levels_the_catalogue_no_longer_holds_are_kept_when_a_win_is_written()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, Records.FileName);
        // The key "gone" stands for a level outside the catalogue; its four values differ from one
        // another, so a mix-up between fields would show.
        File.WriteAllText(file, "{\"gone\": {\"best\": 1234, \"stars\": 2, \"won\": 1, \"played\": 3}}");
        try
        {
            string played;
            using (var w = new ScreenWorld(folder))
            {
                w.FinishOpening();
                played = w.Round.score.RecordKey;
                Assert.Equal("5", played);
                // The score takes the win with the moves left, then the screen is told and one
                // step runs. The file is read after the world closes, so the test does not settle
                // which of these writes it.
                w.Round.score.Won(w.Round.Moves);
                w.Ui.LevelCompleted();
                w.Host.Step();
            }
            using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var gone = written.RootElement.GetProperty("gone");
            Assert.Equal((1234, 2, 1, 3), (gone.GetProperty("best").GetInt32(), gone.GetProperty("stars").GetInt32(), gone.GetProperty("won").GetInt32(), gone.GetProperty("played").GetInt32()));
            var won = written.RootElement.GetProperty(played);
            // Level "5" had no record in the file, so one win must leave exactly one won and one
            // played.
            Assert.Equal((1, 1), (won.GetProperty("won").GetInt32(), won.GetProperty("played").GetInt32()));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
