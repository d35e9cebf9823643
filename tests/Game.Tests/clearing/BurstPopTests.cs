using Velmora.Art;
using Velmora.Board;
using Velmora.Clearing;
using Velmora.Scenes;
using Index = Velmora.Rules.Index;

/// <summary>
/// The pops of a burst: one for each bubble of the group, outwards from the parked one over about a quarter
/// of a second; only a picture, so the board, the falls and the next shot are as they would be without it.
/// </summary>
public class BurstPopTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    static BurstPops Pops => World.FindComponent<BurstPops>();

    [Theory]
    [InlineData(3, "1,1,0,2,2,2,2,2")]
    [InlineData(6, "1,1,0,1,1,1,2,2")]
    public void AGroupOfNBubblesStartsNPopsOutwardsFromTheParkedOne(int n, string row)
    {
        using var play = new PlayBoard(10, row, Empty);
        var pops = Pops;
        play.ShootAt(0, 2, id: 1);
        Assert.Equal(n, pops.Started);
        Assert.Equal(n, pops.Running);

        // Frame by frame: the parked bubble pops first, the farthest within about a quarter of a second,
        // and the last pop is over a fifth of a second after that.
        var shownAt = new List<(float time, int showing)>();
        var start = Time.Now;
        while (pops.Running > 0 && Time.Now - start < 2)
        {
            play.Host.Step();
            shownAt.Add((Time.Now - start, pops.Showing));
        }
        Assert.Equal(0, pops.Running);
        Assert.Equal(1, shownAt[0].showing);
        var ended = shownAt[^1].time;
        Assert.InRange(ended, GameSceneValues.PopSpreadSeconds + GameSceneValues.PopSeconds - 0.02f, GameSceneValues.PopSpreadSeconds + GameSceneValues.PopSeconds + 0.05f);
        Assert.True(shownAt.Max(s => s.showing) < n || n <= 3, "a group of six should pop one after another, not all at once");
        play.Host.Step();
        Assert.Equal(0, pops.Showing);
        Assert.All(pops.SceneObject.Children, c => Assert.False(c.GetComponent<SpriteRenderer>().Enabled));
    }

    [Fact]
    public void EachBubbleOfABurstStaysDrawnInItsCellUntilItsOwnPopBegins()
    {
        using var play = new PlayBoard(10, "1,1,0,1,1,1,2,2", Empty);
        var cells = Enumerable.Range(0, 6).Select(c => play.Centre(0, c)).ToArray();
        play.ShootAt(0, 2, id: 1);
        var pops = Pops;
        var bodies = pops.SceneObject.Children.Where(c => c.Name == "Pop").Select(c => c.GetComponent<SpriteRenderer>()).ToArray();
        // The frame of the parking already draws all six where they were: none of the cells is empty.
        Assert.Equal(6, bodies.Count(b => b.Enabled));
        Assert.All(cells, c => Assert.Contains(bodies, b => b.Enabled && Vector3.Distance(c, b.SceneObject.Position) < 1e-4f));
        var ended = 0;
        while (pops.Running > 0)
        {
            play.Host.Step();
            ended = 6 - pops.Running;
            // Every bubble whose pop has not ended is drawn, resting in its cell or popping there.
            Assert.Equal(pops.Running, pops.Resting + pops.Showing);
            foreach (var b in bodies.Where(b => b.Enabled && b.Color.A == 1))
                Assert.Contains(cells, c => Vector3.Distance(c, b.SceneObject.Position) < 1e-4f);
        }
        Assert.Equal(6, ended);
    }

    [Fact]
    public void PopsUseTheBubblesColourAndDrawnAtTheirCells()
    {
        using var play = new PlayBoard(10, "3,3,0,2,2,2,2,2", Empty);
        var cells = new[] { play.Centre(0, 0), play.Centre(0, 1), play.Centre(0, 2) };
        play.ShootAt(0, 2, id: 3);
        play.Host.StepSeconds(0.3f);
        // Pops are made ahead with the level: the three started took a bubble's picture, the others wait without one.
        var all = Pops.SceneObject.Children.Where(c => c.Name == "Pop").Select(c => c.GetComponent<SpriteRenderer>()).ToArray();
        var bodies = all.Where(b => b.Sprite != null).ToArray();
        Assert.Equal(3, bodies.Length);
        Assert.All(bodies, b => Assert.Same(play.Game.bubbleSprites[2], b.Sprite));
        Assert.All(bodies, b => Assert.Contains(cells, c => Vector3.Distance(c, b.SceneObject.Position) < 1e-4f));
        var sparks = Pops.SceneObject.Children.Where(c => c.Name == "Spark").Select(c => c.GetComponent<SpriteRenderer>()).ToArray();
        Assert.Equal(all.Length * GameSceneValues.PopSparks, sparks.Length);
        Assert.Equal(3 * GameSceneValues.PopSparks, sparks.Count(s => s.Color.WithAlpha(0) == GameArt.BubbleColors[2].WithAlpha(0)));
    }

    /// <summary>What a player sees of a round: the board, the moves, where the second shot parked and what fell.</summary>
    static (string board, int moves, Index? second, int falling, string fallingIds) Round(bool withPops)
    {
        // The group of colour 1 holds up cells (1, 6) and (2, 6): bursting it drops them.
        using var play = new PlayBoard(10, "2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0", Empty);
        if (!withPops) play.Game.pops = null;
        play.ShootAt(0, 5, id: 1);
        var falling = play.FallingCount;
        // The next shot is fired while the pops are still running.
        if (withPops) Assert.True(Pops.Running > 0);
        play.Load(4);
        var second = play.ShootAt(play.LauncherPosition + new Vector3(1.3f, 3, 0));
        var board = string.Join("/", play.Ids().Select(r => string.Join(",", r)));
        var fallingIds = play.Game.bubbles.Children.Where(c => !c.IsDestroyed && c.GetComponent<Fall>() != null)
            .Select(c => c.GetComponent<Bubble>().Id).OrderBy(i => i);
        return (board, play.Game.Moves, play.Find(second), falling, string.Join(",", fallingIds));
    }

    [Fact]
    public void TheBoardTheFallsAndAShotFiredDuringThePopsAreAsWithoutThem()
    {
        var with = Round(withPops: true);
        var without = Round(withPops: false);
        Assert.Equal(without, with);
        Assert.Equal(2, with.falling);
        Assert.NotNull(with.second);
    }

    [Fact]
    public void FallingBubblesKeepTheirMotionAndGetNoPop()
    {
        using var play = new PlayBoard(10, "2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0");
        var dropped = play.At(1, 6);
        play.ShootAt(0, 5, id: 1);
        Assert.Equal(3, Pops.Started);
        var fall = dropped.SceneObject.GetComponent<Fall>();
        var before = dropped.SceneObject.Position;
        play.Host.Step(5);
        Assert.NotEqual(before, dropped.SceneObject.Position);
        Assert.True(dropped.SceneObject.Position.Y < before.Y);
        Assert.NotNull(fall);
    }
}
