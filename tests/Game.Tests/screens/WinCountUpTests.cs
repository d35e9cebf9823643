/*
 * Plays a win without playing the board, then steps the host frame by frame while the win panel's
 * tally runs. Win brings a round to the open panel, and each test then reads the tally's shown
 * score, stars and "New best" text. The second test wins the same level twice in one world, so the
 * first win's record is there to be compared with.
 */
using Velmora.Art;

/// <summary>The win panel's tally: the score counted up, the stars filled one by one with a chime each, and "New best".</summary>
public class WinCountUpTests
{
    /// <summary>
    /// Needs a level already set and started. The score is settled from the moves left before the
    /// panel opens, since the tally counts towards that score.
    /// </summary>
    static void Win(ScreenWorld w)
    {
        w.FinishOpening();
        w.Round.score.Won(w.Round.Moves);
        w.Ui.LevelCompleted();
        w.Ui.ShowWin();
    }

    [Fact]
    public void The_score_counts_up_the_stars_fill_in_turn_with_a_chime_each_and_a_first_win_is_a_new_best()
    {
        using var w = new ScreenWorld();
        w.SetLevel(6);
        w.Ui.Retry();
        Win(w);
        var tally = w.Ui.winCountUp;
        var score = w.Round.score;
        Assert.True(score.Score > 0 && score.NewBest);
        Assert.Equal(0, tally.Shown);
        Assert.False(tally.newBest.SceneObject.ActiveSelf);
        var chimes = new List<AudioClip>();
        var counted = new List<int>();
        // Marks how many sounds were played so far, so each frame looks at the new ones alone and
        // no chime is counted twice.
        var heard = w.Host.Audio.Played.Count;
        while (!tally.Done)
        {
            w.Host.Step();
            counted.Add(tally.Shown);
            chimes.AddRange(w.Host.Audio.Played.Skip(heard).Select(p => p.clip).Where(GameSounds.StarChimes.Contains));
            heard = w.Host.Audio.Played.Count;
            // "New best" waits for the count's end.
            if (tally.Shown < score.Score) Assert.False(tally.newBest.SceneObject.ActiveSelf);
        }
        // A list equal to its sorted self never went down.
        Assert.Equal(counted.OrderBy(c => c), counted);
        Assert.True(counted.Distinct().Count() > 10, "the score jumped instead of counting up");
        Assert.Equal(score.Score, tally.Shown);
        Assert.Equal("Score " + score.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), tally.scoreText.Value);
        Assert.Equal(score.Stars, tally.Filled);
        Assert.Equal(GameSounds.StarChimes.Take(score.Stars), chimes);
        // With two stars this expects gold, gold, not gold: stars fill from the left.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < score.Stars), tally.stars.Select(s => s.Sprite == GameArt.StarGold));
        Assert.True(tally.newBest.SceneObject.ActiveSelf);
        Assert.Equal("New best", tally.newBest.Value);
    }

    [Fact]
    public void A_win_that_does_not_beat_the_record_says_no_new_best()
    {
        using var w = new ScreenWorld();
        w.SetLevel(6);
        w.Ui.Retry();
        Win(w);
        w.Ui.CloseWin();
        // The same level again, cleared with no moves left: less than the first time.
        w.Ui.PlayLevel(6);
        w.FinishOpening();
        w.Round.score.Won(0);
        w.Ui.LevelCompleted();
        w.Ui.ShowWin();
        Assert.False(w.Round.score.NewBest);
        // 600 frames bound the wait, so a tally that never ends fails here instead of hanging.
        Assert.True(w.Host.StepUntil(() => w.Ui.winCountUp.Done, 600));
        Assert.False(w.Ui.winCountUp.newBest.SceneObject.ActiveSelf);
    }
}
