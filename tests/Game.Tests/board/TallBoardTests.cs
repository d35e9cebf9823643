using Velmora.Board;
using Velmora.Clearing;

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
    public void Its_fall_steps_only_what_may_be_seen_and_every_bubble_still_ends_destroyed_or_at_rest()
    {
        using var play = new PlayBoard(10, Tall(hanging: false));
        var game = play.Game;
        var falling = game.bubbles.Children.Where(c => !c.IsDestroyed).ToList();
        game.Unlinked();
        Assert.Equal(falling.Count, play.FallingCount);
        play.Host.Step();
        var falls = game.bubbles.GetComponent<Falls>();
        Assert.NotNull(falls);
        // Most of the board hangs above the screen: those wait, hidden, and cost nothing a frame.
        Assert.True(falls.Waiting > falling.Count / 2, $"{falls.Waiting} of {falling.Count} waiting");
        Assert.Equal(falls.Waiting, falling.Count(b => !b.ActiveSelf));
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
        Assert.Contains(falling, b => b.IsDestroyed);
    }
}
