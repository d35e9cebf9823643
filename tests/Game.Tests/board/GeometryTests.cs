/*
 * Checks where the board sits: how the ceiling follows the row count, how the border narrows on
 * the home screen, and how bubbles and holder follow the ceiling. The layout tests build a
 * BoardGame from level texts, lay it out with BuildForHome, then compare border values and
 * IndexToPosition with the controller's own fields. Where a test has two levels, it selects the
 * second by writing the stored "Level" and building again. The last two tests need no laid-out
 * board and exercise Border and the SceneObject movement helpers directly.
 */
using Velmora.Board;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

public class GeometryTests
{
    const string Empty = "0,0,0,0,0,0,0,0";
    const float Tolerance = 1e-4f;

    /// <summary>
    /// Row 0 alone holds bubbles, but empty rows still count towards the board's height, so count
    /// decides how tall the board is.
    /// </summary>
    static string[] Rows(int count) => Enumerable.Range(0, count).Select(r => r == 0 ? "1,2,3,4,5,6,7,8" : Empty).ToArray();

    [Fact]
    public void ShortBoardsHangFromTheLimitAndTallBoardsRestOnTheLine()
    {
        using var game = new BoardGame(BoardGame.Level(10, Rows(4)), BoardGame.Level(10, Rows(16)));
        game.BuildForHome();
        var g = game.Game;
        Assert.True(g.Rows <= g.minBorderTotalRows);
        // A row's centre lies one radius inside the edge it rests against, so this places the
        // ceiling of a short board at minBorderTop.
        Assert.Equal(g.minBorderTop - g.bubbleRadius, g.IndexToPosition(new Index(0, 0)).Y, Tolerance);
        Assert.Equal(g.border.Top, g.moveBorderTopTo);
        Assert.Equal(new Vector3(0, g.border.Top, 0), g.holder.Position);

        Settings.SetInt("Level", 1);
        game.BuildForHome();
        Assert.True(g.Rows > g.minBorderTotalRows);
        // A tall board is anchored at its other end: the last row's centre lies one radius above
        // the bottom edge, and the ceiling ends up wherever the row count pushes it.
        Assert.Equal(g.border.Bottom + g.bubbleRadius, g.IndexToPosition(new Index(g.Rows - 1, 0)).Y, Tolerance);
        Assert.True(g.border.Top > g.minBorderLimit);
    }

    /// <summary>
    /// Unlike Rows, this puts bubbles in the last row too. Odd rows end in 0 because their eighth
    /// cell stays empty.
    /// </summary>
    static string[] FullRows(int count) =>
        Enumerable.Range(0, count).Select(r => r % 2 == 0 ? "1,2,3,4,5,6,7,8" : "1,2,3,4,5,6,7,0").ToArray();

    [Fact]
    public void TheLimitFixesHowManyRowsFitAboveTheLine()
    {
        // The level texts of the second game depend on this number, so a first game is built to
        // read it and is disposed before the second starts.
        int fit;
        using (var probe = new BoardGame(BoardGame.Level(10, Rows(4))))
        {
            probe.BuildForHome();
            var p = probe.Game;
            // Rows interlock, so their centres lie a radius times the square root of 3 apart, less
            // than a diameter: a radius of 0.5 gives about 0.866.
            var pitch = p.bubbleRadius * 1.7320508f;
            // The ceiling of a board of minBorderTotalRows rows is the last one at or below the limit.
            Assert.True(p.minBorderTop <= p.minBorderLimit + Tolerance);
            // One more row would cross the limit. With the assertion before it, this pins
            // minBorderTotalRows from both sides.
            Assert.True(p.minBorderTop + pitch > p.minBorderLimit);
            fit = p.minBorderTotalRows;
        }

        // A board of exactly that many rows hangs from that ceiling with its last row resting on the line;
        // one row more no longer fits under the limit.
        using var game = new BoardGame(BoardGame.Level(10, FullRows(fit)), BoardGame.Level(10, FullRows(fit + 1)));
        game.BuildForHome();
        var g = game.Game;
        Assert.Equal(fit, g.Rows);
        Assert.Equal(g.minBorderTop, g.border.Top, Tolerance);
        Assert.Equal(g.bubblesLineY + g.bubbleRadius, g.IndexToPosition(new Index(fit - 1, 0)).Y, Tolerance);

        Settings.SetInt("Level", 1);
        game.BuildForHome();
        Assert.Equal(fit + 1, g.Rows);
        Assert.True(g.border.Top > g.minBorderLimit);
        // Rows count from 0, so the last of fit + 1 rows has index fit.
        Assert.Equal(g.bubblesLineY + g.bubbleRadius, g.IndexToPosition(new Index(fit, 0)).Y, Tolerance);
    }

    [Fact]
    public void TheHomeScreenShowsTheBoardNarrowerAndCentred()
    {
        using var game = new BoardGame(BoardGame.Level(10, Rows(4)));
        var g = game.Game;
        // The expected widths and edges below derive from the line's own bounds, which are read
        // before the first build.
        var (min, size) = g.bubblesLine.Bounds;

        game.BuildForHome();
        Assert.Equal(size.X * g.bubblesLineScale, g.border.Width, Tolerance);
        Assert.Equal(min.X + size.X / 2, g.border.Left + g.border.Width / 2, Tolerance);
        var homeDiameter = g.bubbleDiameter;
        var homeScale = g.Grid.GetBubble(0, 0).SceneObject.LossyScale.X;

        // Built again for play outside the home screen: the full width, and the narrowing never accumulates.
        GameState.SetState(GameState.States.Win);
        g.Restart();
        game.Host.Step();
        Assert.Equal(size.X, g.border.Width, Tolerance);
        Assert.Equal(min.X, g.border.Left, Tolerance);
        Assert.Equal(g.bubblesLineScale, homeDiameter / g.bubbleDiameter, Tolerance);
        Assert.Equal(g.bubblesLineScale, homeScale / g.Grid.GetBubble(0, 0).SceneObject.LossyScale.X, 1e-3f);
        // Home again after full width: the scale must apply once, where an accumulated one would
        // give size.X times its square.
        game.BuildForHome();
        Assert.Equal(size.X * g.bubblesLineScale, g.border.Width, Tolerance);
    }

    [Fact]
    public void RecalculateFollowsTheCeiling()
    {
        using var game = new BoardGame(BoardGame.Level(10, Rows(4)));
        game.BuildForHome();
        var g = game.Game;
        // The ceiling is raised on the border itself; Recalculate then has to bring bubbles and
        // holder to places that match it.
        g.border.Top += 0.5f;
        g.Recalculate();
        Assert.Equal(g.IndexToPosition(new Index(0, 2)), g.Grid.GetBubble(0, 2).SceneObject.Position);
        Assert.Equal(new Vector3(0, g.border.Top, 0), g.holder.Position);
    }

    [Fact]
    public void TheBorderMovesItsRightAndTopEdgesOnly()
    {
        // The arguments are left, bottom, width and height, so right is -2 + 4 = 2 and top is -3 +
        // 5 = 2.
        var border = new Border(-2, -3, 4, 5);
        Assert.Equal(2, border.Right);
        Assert.Equal(2, border.Top);
        border.Top = 4;
        border.Right = 3;
        // The opposite edges stay and the size takes up the change: 4 - (-3) = 7 high and 3 - (-2)
        // = 5 wide.
        Assert.Equal(-3, border.Bottom);
        Assert.Equal(7, border.Height);
        Assert.Equal(-2, border.Left);
        Assert.Equal(5, border.Width);
    }

    [Fact]
    public void PlacementHelpersMoveTheWorldPosition()
    {
        using var game = new BoardGame(BoardGame.Level(10, Rows(4)));
        var obj = new SceneObject("probe") { LocalPosition = new Vector3(1, 2, 3) };
        obj.SetX(5);
        Assert.Equal(new Vector3(5, 2, 3), obj.Position);
        obj.MoveBy(1, 1, 1);
        obj.MoveBy(new Vector3(1, 0, 0));
        obj.MoveBy(new Vector2(0, 2));
        // After SetX, x is 5 + 1 + 1 = 7, y is 2 + 1 + 2 = 5 and z is 3 + 1 = 4; the Vector2 form
        // leaves z alone.
        Assert.Equal(new Vector3(7, 5, 4), obj.Position);
    }
}
