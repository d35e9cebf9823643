/*
 * Drives Round.FlightStep and the contact checks directly with hand-picked positions and
 * directions, one step at a time. A step takes a point, a direction and a distance, and returns
 * the new point, the direction, the bounces and whether the flight is over. Start points are
 * worked out from cell centres, the border and the bubble's size, so the cases hold if those sizes
 * change. Boards have one or two bubbles, which leaves no doubt about what was touched.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>One flight step of a round: open space, contact, backing off out of a taken cell, the ceiling. No scene.</summary>
public class RoundFlightTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    static Round Of(params string[] rows) => BotRound.Build(LevelFile.Parse(BoardGame.Level(10, rows)), 0);

    [Fact]
    public void AStepOutOfContactBelowTheCeilingIsNotFinal()
    {
        var round = Of("1,0,0,0,0,0,0,1", Empty);
        var speed = round.settings.bubbleSpeed;
        // Straight up from the origin, between the two corner bubbles: with direction (0, 1) the
        // height must grow by exactly the speed.
        var step = round.FlightStep(0, 0, 0, 1, speed);
        Assert.False(step.final);
        Assert.Equal(0, step.x);
        Assert.Equal(speed, step.y, 1e-6f);
        Assert.Equal(1, step.dy);
        Assert.Equal(0, step.bounces);
    }

    [Fact]
    public void AStepEndingInsideATakenCellBacksOffToTheFreeCellBesideIt()
    {
        // Along row 0 towards the bubble in cell 4: the step ends less than half a cell from its
        // centre, inside its cell, and backs off to cell 3.
        var round = Of("0,0,0,0,2,0,0,0", Empty);
        var speed = round.settings.bubbleSpeed;
        var (tx, ty) = round.CellCentre(new Index(0, 4));
        // Starts one whole step short, so the step ends 0.47 of a diameter left of the centre of
        // cell 4. The 0.01 below the row shows that the result is set on the centre of cell 3 and
        // not merely moved back along the path.
        var step = round.FlightStep(tx - 0.47f * round.BubbleDiameter - speed, ty - 0.01f, 1, 0, speed);

        Assert.True(step.final);
        var (fx, fy) = round.CellCentre(new Index(0, 3));
        Assert.Equal(fx, step.x, 1e-5f);
        Assert.Equal(fy, step.y, 1e-5f);
        Assert.Equal(1, step.dx);
    }

    [Fact]
    public void AStepOverTheCeilingIntoATakenTopCellBacksOffOutOfContact()
    {
        var round = Of("0,0,0,0,2,0,0,0", Empty);
        var (tx, _) = round.CellCentre(new Index(0, 4));
        // The greatest height a bubble's centre can have: one radius under the border's top.
        var ceiling = round.Border.Top - round.BubbleRadius;
        var step = round.FlightStep(tx - 0.05f, ceiling - 0.05f, MathF.Cos(1.2f), MathF.Sin(1.2f), round.settings.bubbleSpeed);

        Assert.True(step.final);
        // Which free cell is chosen is left open; it must be empty, next to (0, 4), and the step
        // must end exactly on its centre.
        var cell = round.CellAt(step.x, step.y);
        Assert.Equal(0, round.IdAt(cell.row, cell.col));
        Assert.Equal(round.CellCentre(cell), (step.x, step.y));
        Assert.Contains(cell, Misc.GetNeighbours(new Index(0, 4)));
    }

    [Fact]
    public void AStepPastAWallBouncesAndCountsTheBounce()
    {
        var round = Of("0,0,0,0,2,0,0,0", Empty);
        var left = round.Border.Left + round.BubbleRadius;
        // Starts 0.01 inside the leftmost place a centre may have and heads further left. The x is
        // held at that limit and dx turns from -0.8 to 0.8.
        var step = round.FlightStep(left + 0.01f, round.LauncherY, -0.8f, 0.6f, round.settings.bubbleSpeed);
        Assert.False(step.final);
        Assert.Equal(left, step.x);
        Assert.Equal(0.8f, step.dx);
        Assert.Equal(1, step.bounces);
    }

    [Fact]
    public void ContactIsCloserThanTheContactFractionOfADiameter()
    {
        var round = Of("0,0,0,0,2,0,0,0", Empty);
        // The contact distance is the diameter times collisionEpsilon. Values just inside and just
        // outside it are tried, first between two points and then from straight below a bubble on
        // the board.
        var d = round.BubbleDiameter * round.settings.collisionEpsilon;
        Assert.True(round.IsCloseEnough(0, 0, d * 0.999f, 0));
        Assert.False(round.IsCloseEnough(0, 0, 0, d * 1.001f));
        var (x, y) = round.CellCentre(new Index(0, 4));
        Assert.True(round.IsCollidingOthers(x, y - d * 0.99f));
        Assert.False(round.IsCollidingOthers(x, y - d * 1.01f));
    }
}
