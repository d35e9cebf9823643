/*
 * Plays one small level to its win with three shots, each completing a group of three, and
 * compares the game's score with the texts on the canvas. The shots form one chain: the combo
 * carries from burst to burst, so each expected total rests on the shots before it. Time is
 * stepped between them to watch the texts rise and later vanish.
 */
using Velmora.Rules;
using Velmora.Scenes;

/// <summary>The score as the board shows it: points rising where a burst was, and a combo of three called out.</summary>
public class ScoreBoardTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>
    /// Lazy, so each call reads the canvas as it is then; texts switched off do not count as shown.
    /// </summary>
    static IEnumerable<Text> Shown(string name) =>
        World.Find(GameScene.CanvasName).Children.Where(c => c.Name == name && c.ActiveSelf).Select(c => c.GetComponent<Text>());

    [Fact]
    public void Points_rise_where_a_burst_was_and_the_third_burst_in_a_row_is_called_out()
    {
        using var play = new PlayBoard(10, "1,1,0,2,2,0,3,3", "0,0,0,0,0,0,0,0", Empty);
        var score = play.Game.score;
        // Cell (0, 1) is the middle of the burst cells 0 to 2, turned into canvas units to compare
        // with the text.
        var burstAt = Canvas.FromScreen(new Vector2(Camera.Main.WorldToScreen(play.Centre(0, 1)).X, Camera.Main.WorldToScreen(play.Centre(0, 1)).Y));
        play.ShootAt(0, 2, id: 1);
        var riser = Assert.Single(Shown("Points"));
        Assert.Equal("+30", riser.Value);
        Assert.True(Vector2.Distance(burstAt, riser.Center) < 10, $"the points rose at {riser.Center}, the burst was at {burstAt}");
        var startY = riser.Center.Y;
        play.Host.StepSeconds(0.3f);
        Assert.True(riser.Center.Y > startY + 10, "the points do not rise");
        Assert.Empty(Shown("Combo"));

        play.Host.Step();
        play.ShootAt(0, 5, id: 2);
        // 30 × 1 for the first burst and 30 × 2 for this one.
        Assert.Equal((90, 2), (score.Score, score.Combo));
        Assert.Contains(Shown("Points"), t => t.Value == "+60");
        Assert.Empty(Shown("Combo"));

        play.Host.Step();
        play.ShootAt(1, 6, id: 3);
        // The third burst (30 × 3) cleared the board: the moves left join the score.
        Assert.Equal(0, play.Game.Grid.Count);
        // 30 + 60 + 90 from the bursts; the bonus uses the moves read after the last shot.
        var total = 180 + ScoreRule.WinBonus(play.Game.Moves);
        Assert.Equal((total, 3), (score.Score, score.Combo));
        Assert.Contains(Shown("Points"), t => t.Value == "+90");
        Assert.Equal("Combo ×3", Assert.Single(Shown("Combo")).Value);
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), score.scoreText.Value);

        // Both are brief.
        play.Host.StepSeconds(1.5f);
        Assert.Empty(Shown("Points"));
        Assert.Empty(Shown("Combo"));
    }
}
