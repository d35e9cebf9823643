namespace Velmora.Rules;

/// <summary>
/// The score: what a parking is worth, from what it burst and dropped and the combo so far, and the bonus
/// of the moves left at a win. Plain values in, plain values out; the score never changes what bursts or falls.
/// <list type="bullet">
/// <item>each bubble burst is worth <see cref="BurstPoints"/>;</item>
/// <item>each bubble dropped is worth <see cref="DropPoints"/> plus <see cref="DropGrowth"/> for every other
/// bubble of the same drop, at most <see cref="DropMostPerBubble"/> (a large drop is worth more per bubble);</item>
/// <item>a shot that bursts something raises the combo by one and its points are multiplied by the combo,
/// at most <see cref="ComboMostFactor"/>; a shot that bursts nothing scores nothing and ends the combo;</item>
/// <item>every move left at a win is worth <see cref="MoveLeftPoints"/>.</item>
/// </list>
/// </summary>
public static class ScoreRule
{
    public const int BurstPoints = 10, DropPoints = 20, DropGrowth = 5, DropMostPerBubble = 100;
    public const int ComboMostFactor = 5, MoveLeftPoints = 50;
    /// <summary>A combo this long or longer is called out on the board.</summary>
    public const int ComboCallout = 3;

    /// <summary>What one parking scores and the combo after it.</summary>
    public readonly record struct Shot(int points, int combo);

    /// <summary>The points of a parking that burst <paramref name="burst"/> and dropped <paramref name="dropped"/> bubbles, after a combo of <paramref name="combo"/>.</summary>
    public static Shot Parked(int burst, int dropped, int combo)
    {
        if (burst <= 0) return new Shot(0, 0);
        var next = combo + 1;
        var points = burst * BurstPoints + Dropped(dropped);
        return new Shot(points * Math.Min(next, ComboMostFactor), next);
    }

    /// <summary>The points of <paramref name="dropped"/> bubbles falling in one drop, before the combo.</summary>
    public static int Dropped(int dropped) =>
        dropped <= 0 ? 0 : dropped * Math.Min(DropPoints + DropGrowth * (dropped - 1), DropMostPerBubble);

    /// <summary>The bonus for the moves left when the board is cleared.</summary>
    public static int WinBonus(int movesLeft) => Math.Max(0, movesLeft) * MoveLeftPoints;
}
