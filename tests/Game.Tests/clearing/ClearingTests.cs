using Velmora.Board;
using Velmora.Clearing;

/// <summary>Which bubbles a parking removes, and how the removed ones leave the board.</summary>
public class ClearingTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    [Fact]
    public void AGroupOfThreeBurstsAtOnceAndNothingFalls()
    {
        using var play = new PlayBoard(10, "1,1,0,2,2,2,2,2", Empty);
        var doomed = new[] { play.At(0, 0), play.At(0, 1) };
        var shot = play.ShootAt(0, 2, id: 1);

        Assert.Equal(new[] { 0, 0, 0, 2, 2, 2, 2, 2 }, play.Ids()[0]);
        Assert.True(shot.IsDestroyed);
        Assert.All(doomed, b => Assert.True(b.IsDestroyed));
        Assert.Equal(0, play.FallingCount);
        Assert.Equal(0, play.Game.spriteOrderFallBubble);
        Assert.Equal(1, play.Game.Rows);
        Assert.Equal(GameManager.RemoveType.None, play.Game.removeType);
    }

    [Theory]
    [InlineData(2, -1)]
    [InlineData(3, 0)]
    [InlineData(5, 2)]
    [InlineData(8, 5)]
    [InlineData(9, 5)]
    public void ABurstPlaysItsPopOnceASemitoneHigherForEachBubbleMoreUpToTheHighest(int group, int pitch)
    {
        // The group lies along the top row (and, past eight, down the row below); the shot completes it on the right.
        var column = Math.Min(group, 8) - 1;
        var top = string.Join(",", Enumerable.Range(0, 8).Select(c => c < column ? 1 : c == column ? 0 : 2));
        var below = group > 8 ? "1,0,0,0,0,0,0,0" : Empty;
        using var play = new PlayBoard(10, top, below, Empty);
        var popsBefore = play.Host.Audio.Played.Count;
        play.ShootAt(0, column, id: 1);

        var pops = play.Host.Audio.Played.Skip(popsBefore).Where(p => play.Game.popSounds.Contains(p.clip)).ToList();
        if (pitch < 0)
        {
            Assert.Empty(pops);
            return;
        }
        var pop = Assert.Single(pops);
        Assert.Same(play.Game.popSounds[pitch], pop.clip);
        Assert.Equal(GameManager.EffectVolume, pop.volume, 5);
        Assert.Equal(0, play.IdAt(0, column));
    }

    [Fact]
    public void APairStaysOnTheBoard()
    {
        using var play = new PlayBoard(10, "1,0,0,2,2,0,0,0", Empty);
        var shot = play.ShootAt(0, 1, id: 1);
        Assert.Same(shot, play.At(0, 1));
        Assert.Equal(1, play.IdAt(0, 0));
        Assert.Equal(GameManager.RemoveType.None, play.Game.removeType);
    }

    [Fact]
    public void BubblesCutOffFromTheCeilingFallOneToEachSideBehindEachOther()
    {
        // Cells (1, 6) and (2, 6) hang only from the group of colour 1.
        using var play = new PlayBoard(10, "2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0");
        var game = play.Game;
        var first = play.At(1, 6);
        var second = play.At(2, 6);
        play.ShootAt(0, 5, id: 1);

        Assert.Null(play.At(1, 6));
        Assert.Equal(2, play.FallingCount);
        var right = first.SceneObject.GetComponent<Fall>();
        var left = second.SceneObject.GetComponent<Fall>();
        Assert.True(right.velocity.X > 0 && right.velocity.Y < 0);
        Assert.True(left.velocity.X < 0 && left.velocity.Y < 0);
        Assert.True(right.rotateSpeed < 0 && left.rotateSpeed > 0);
        Assert.Equal(new[] { 0, -1 }, Orders(first));
        Assert.Equal(new[] { -2, -3 }, Orders(second));
        Assert.Equal(-4, game.spriteOrderFallBubble);
        Assert.Equal(game.ground.Position.Y, right.ground);
        Assert.Equal(game.limit.Position.Y, right.limit);
        // The emptied rows are dropped.
        Assert.Equal(1, game.Rows);
        Assert.Equal(game.minBorderTop, game.moveBorderTopTo);

        // The bubble thrown to the right leaves the band and is destroyed below the limit; the one
        // thrown to the left either rests on the ground or falls out of the band as well.
        Assert.True(play.Host.StepUntil(() => first.IsDestroyed, 600));
        Assert.True(play.Host.StepUntil(() => second.IsDestroyed || !left.move, 3000));
        if (!second.IsDestroyed)
        {
            Assert.Equal(game.ground.Position.Y, second.SceneObject.Position.Y);
            Assert.InRange(second.SceneObject.Position.X, left.freeFallLeft, left.freeFallRight);
        }
    }

    [Fact]
    public void ABoardFallingAtOnceIsDrawnInFrontOfTheBackground()
    {
        // Each falling bubble is drawn behind the one before it, two orders lower: a whole board
        // falling runs far down, and all of it must still show over the background.
        var rows = new[] { Empty }.Concat(Enumerable.Range(1, 11).Select(r => PlayBoard.Row(r, 1, 2, 3, 4, 1, 2, 3, 4))).ToArray();
        using var play = new PlayBoard(10, rows);
        play.Game.Unlinked();

        var background = World.Find("Background").GetComponent<SpriteRenderer>().SortingOrder;
        var falling = play.Game.bubbles.Children.Where(c => c.GetComponent<Fall>() != null).ToList();
        Assert.True(falling.Count > 60);
        Assert.All(falling, bubble => Assert.All(Orders(bubble.GetComponent<Bubble>()), order => Assert.True(order > background)));
    }

    static int[] Orders(Bubble bubble) => new[]
    {
        bubble.SceneObject.GetComponent<SpriteRenderer>().SortingOrder,
        bubble.SceneObject.Find("Content").GetComponent<SpriteRenderer>().SortingOrder,
    };

    [Fact]
    public void SameColourBubblesJoinedOnlyThroughAnotherColourAreSeparateGroups()
    {
        // Colour 1 at (0, 0) and (0, 1) is parted from colour 1 at (0, 4) and (0, 5) by the 2s between.
        using var play = new PlayBoard(10, "0,1,2,2,1,1,0,0", Empty);
        var shot = play.ShootAt(0, 6, id: 1);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(new[] { 0, 1, 2, 2, 0, 0, 0, 0 }, play.Ids()[0]);
    }

    [Fact]
    public void AnEmptyTopRowLetsTheWholeBoardFallButNeverTheSpareRow()
    {
        using var play = new PlayBoard(10, Empty, "1,2,1,2,0,0,0,0", "3,0,0,0,0,0,0,0");
        var game = play.Game;
        var spare = game.SpawnBubble(play.Centre(3, 5), 4, GameManager.Parent.Bubbles);
        game.Grid.SetBubble(3, 5, spare);
        game.Grid.SetVisited(3, 5, true);
        game.Unlinked();
        Assert.Equal(5, play.FallingCount);
        Assert.Same(spare, play.At(3, 5));
        Assert.True(game.Grid.GetVisited(3, 5));
        Assert.Null(spare.SceneObject.GetComponent<Fall>());
    }

    [Fact]
    public void ASingleFallingBubbleIsThrownToEitherSide()
    {
        var sides = new HashSet<bool>();
        for (var attempt = 0; attempt < 40 && sides.Count < 2; attempt++)
        {
            using var play = new PlayBoard(10, "1,1,0,2,2,2,2,2", "3,0,0,0,0,0,0,0");
            play.ShootAt(0, 2, id: 1);
            var fall = play.Game.bubbles.Children.Select(c => c.GetComponent<Fall>()).Single(f => f != null);
            sides.Add(fall.velocity.X > 0);
            // 2 to 3 times the cosine of 50 to 60 degrees sideways, 2 to 3 times the sine downwards.
            Assert.InRange(MathF.Abs(fall.velocity.X), 0.999f, 1.93f);
            Assert.InRange(fall.velocity.Y, -2.6f, -1.53f);
        }
        Assert.Equal(2, sides.Count);
    }
}
