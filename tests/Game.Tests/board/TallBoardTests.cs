using Velmora.Board;
using Velmora.Clearing;
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>
/// A board far taller than the screen: its introduction and its fall cost what is on screen. The bubbles
/// above the view are not moved, looked at or stepped frame by frame, and yet end as every fall does.
/// </summary>
public class TallBoardTests
{
    const string Empty = "0,0,0,0,0,0,0,0";
    const int Rows = 150;

    static string[] Tall(bool hanging) =>
        (hanging ? Array.Empty<string>() : new[] { Empty })
            .Concat(Enumerable.Range(0, Rows).Select(r => PlayBoard.Row(r, 1, 2, 3, 4, 5, 1, 2, 3)))
            .Append(Empty).ToArray();

    [Fact]
    public void Its_introduction_moves_no_bubble_and_looks_only_at_the_rows_in_view()
    {
        using var play = new PlayBoard(10, false, Tall(hanging: true));
        var game = play.Game;
        GameState.SetState(GameState.States.Play);
        game.Restart();
        play.Host.Step();
        var bubbles = game.bubbles.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.True(bubbles.Count > Rows * 7, $"{bubbles.Count} bubbles");
        var placed = bubbles.Select(b => b.LocalPosition).ToList();
        var frames = 0;
        var mostLookedAt = 0;
        var containerMoved = false;
        var startedAt = game.bubbles.Position;
        while (game.restart && frames++ < 3000)
        {
            play.Host.Step();
            mostLookedAt = Math.Max(mostLookedAt, play.Host.Drawn.CulledChildrenLookedAt);
            containerMoved |= game.bubbles.Position != startedAt;
        }
        Assert.False(game.restart);
        Assert.True(frames > 30, $"an introduction of {frames} frames");
        Assert.True(containerMoved);
        // Every bubble kept its place on the board: the board moved as one.
        Assert.Equal(placed, bubbles.Select(b => b.LocalPosition).ToList());
        // The screen shows some tens of rows of the board's 150: only those (and a band around them) are looked at.
        Assert.True(mostLookedAt < bubbles.Count / 3, $"{mostLookedAt} of {bubbles.Count} looked at in a frame");
    }

    [Fact]
    public void Its_fall_shows_only_the_bubbles_on_screen_and_every_one_ends_destroyed_or_at_rest()
    {
        using var play = new PlayBoard(10, Tall(hanging: false));
        var game = play.Game;
        var falls = Falls.MakeRoom(game.bubbles, 0);
        var falling = game.bubbles.Children.Where(c => !c.IsDestroyed).ToList();
        var above = falling.Where(b => falls.AboveView(b.Position)).ToList();
        // Most of the board hangs above the screen.
        Assert.True(above.Count > falling.Count / 2, $"{above.Count} of {falling.Count} above the view");
        game.Unlinked();
        // Those above the view fall out of sight; those on screen fall where the player sees them.
        Assert.Equal(falling.Count - above.Count, play.FallingCount);
        play.Host.Step();
        Assert.All(above, b => Assert.True(b.IsDestroyed));
        var frames = 0;
        while (falling.Any(b => !b.IsDestroyed && b.GetComponent<Fall>().move) && frames++ < 5000)
        {
            play.Host.Step();
            // What is drawn of the fall is exactly its shown bubbles on screen (those hidden draw nothing).
            foreach (var command in play.Host.Drawn.Commands)
                if (command.Owner?.SceneObject is { } drawn && falling.Contains(drawn))
                    Assert.True(drawn.ActiveInHierarchy, $"frame {frames}: a waiting bubble was drawn");
        }
        Assert.True(frames < 5000, "the fall never ended");
        // Each bubble fell through to the limit or came to rest on the floor inside the band, shown there.
        foreach (var bubble in falling.Where(b => !b.IsDestroyed))
        {
            Assert.True(bubble.ActiveSelf);
            Assert.Equal(game.ground.Position.Y, bubble.Position.Y, 3);
        }
        Assert.Contains(falling, b => b.IsDestroyed && !above.Contains(b));
    }

    /// <summary>A tall board hanging from its first column: bursting that column drops all the rest.</summary>
    static string[] HangingFromASpine() =>
        new[] { PlayBoard.Row(0, 1) }
            .Concat(Enumerable.Range(1, Rows - 1).Select(r => PlayBoard.Row(r, 1, 2 + r % 4, 2 + (r + 1) % 4, 2 + (r + 2) % 4, 2 + (r + 3) % 4, 2 + r % 4, 2 + (r + 1) % 4, 2 + (r + 2) % 4)))
            .Append(Empty).ToArray();

    [Fact]
    public void Bubbles_cut_loose_above_the_view_score_and_count_as_every_fall_and_the_board_is_won()
    {
        using var play = new PlayBoard(10, HangingFromASpine());
        var game = play.Game;
        var falls = Falls.MakeRoom(game.bubbles, 0);
        var bubbles = game.bubbles.Children.Where(c => !c.IsDestroyed && c.GetComponent<Bubble>() != null).ToList();
        var spine = Enumerable.Range(0, Rows).Count(r => play.IdAt(r, 0) == 1);
        Assert.Equal(Rows, spine);
        var hanging = bubbles.Count - spine;
        var above = bubbles.Count(b => falls.AboveView(b.Position));
        Assert.True(above > hanging / 2, $"{above} of {hanging} above the view");

        // Beside the spine's lowest bubble, in its colour: the spine bursts and everything else is cut loose.
        var spineEnd = new Index(Rows - 1, 0);
        var angle = Enumerable.Range(0, 300).Select(i => game.shooterMinAngle + 0.5f + i * 0.5f)
            .First(a => LevelBot.Landing(game, a) is Index cell && Misc.GetNeighbours(cell).Contains(spineEnd));
        game.LoadLauncher(1);
        game.shooterAngle = angle;
        game.Shot();
        Assert.True(play.StepUntilParked(), "the bubble never parked");

        var score = game.score;
        // Every bubble cut loose counts in the parking's points, seen falling or not.
        Assert.Equal(ScoreRule.Parked(spine + 1, hanging, 0).points, score.Score - score.Bonus);
        Assert.False(game.Grid.HasAnyBubble());
        Assert.True(game.round.Won);
        Assert.Equal(ScoreRule.WinBonus(game.moves), score.Bonus);
    }
}
