using Velmora.Board;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Screens;

/// <summary>The daily puzzle: one level per calendar day, the same on every run for that day, with a record of its own.</summary>
public class DailyPuzzleTests
{
    [Fact]
    public void One_date_always_gives_the_same_level_and_different_dates_give_different_ones()
    {
        var day = new DateOnly(2026, 12, 25);
        Assert.Equal(DailyPuzzle.Text(day), DailyPuzzle.Text(day));
        var made = DailyPuzzle.Make(day);
        Assert.Equal(string.Join("/", made.rows.Select(r => string.Join(",", r.values))), string.Join("/", DailyPuzzle.Make(day).rows.Select(r => string.Join(",", r.values))));
        Assert.Equal("daily 2026-12-25", made.name);
        Assert.Equal((8, 12), (made.width, made.height));
        Assert.True(made.moves > 0);
        var days = Enumerable.Range(0, 60).Select(k => DailyPuzzle.Text(day.AddDays(k))).ToList();
        Assert.Equal(days.Count, days.Distinct().Count());
    }

    [Fact]
    public void The_daily_puzzle_is_played_from_the_home_screen_with_a_record_of_its_own_and_moves_no_level()
    {
        using var w = new ScreenWorld();
        // On a lesson's level the daily puzzle still opens no lesson: it is no level of the set.
        w.SetLevel(2);
        w.GoHome();
        w.Tap(w.Ui.homeDaily);
        // Made off the frame thread: play begins on the frame it is ready.
        Assert.True(w.Host.StepUntil(() => GameState.state == GameState.States.Play, 600), "the daily puzzle never began");
        Assert.Equal(DailyPuzzle.RecordKey(DailyPuzzle.Today), w.Round.score.RecordKey);
        Assert.Equal("Daily", w.Round.levelText.Value);
        Assert.True(w.Round.Grid.Count >= 20);
        w.FinishOpening();
        Assert.Equal(GameState.States.Play, w.State);
        Assert.All(w.Ui.panelInfo, p => Assert.False(p.ActiveSelf));
        w.Round.score.Won(w.Round.Moves);
        w.Ui.LevelCompleted();
        Assert.Equal(2, Settings.GetInt(SettingsKeys.Level));
        Assert.Equal(1, Records.Get(DailyPuzzle.RecordKey(DailyPuzzle.Today)).won);
        w.Ui.ShowWin();
        w.Ui.CloseWin();
        Assert.Null(w.Round.daily);
        Assert.Equal("Level 3", w.Round.levelText.Value);
    }
}
