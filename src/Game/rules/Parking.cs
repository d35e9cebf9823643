namespace Velmora.Rules;

/// <summary>What one parking did: where the bubble went, what burst, what fell, how the board and its ceiling changed, and the launcher's refill.</summary>
public sealed class Parking
{
    /// <summary>False when the cell was not stored or already taken: the bubble stays in flight.</summary>
    public bool parked;
    public Index cell;
    public int id;
    /// <summary>How the burst came about; None when nothing burst.</summary>
    public Removal kind;
    /// <summary>The bubbles that burst, the parked one among them, in the order the search met them.</summary>
    public readonly List<BoardBubble> burst = new();
    /// <summary>The bubbles cut off by the burst, top to bottom and left to right.</summary>
    public readonly List<FallingBubble> dropped = new();
    /// <summary>The bubble parked in the spare row, which became a board row.</summary>
    public bool grew;
    /// <summary>Empty rows the board lost above its spare row.</summary>
    public int rowsDropped;
    /// <summary>Where the ceiling is going now.</summary>
    public float ceilingTarget;
    public LauncherLoad load;
    /// <summary>The special bubble the parking earned, now in the launcher; 0 for none.</summary>
    public int reward;
    /// <summary>Lines for the diagnostic log: a stop point outside the board, a taken cell.</summary>
    public readonly List<string> notes = new();

    /// <summary>Back to a parking that has done nothing yet, its lists kept.</summary>
    public void Clear()
    {
        parked = false;
        cell = default;
        id = 0;
        kind = Removal.None;
        burst.Clear();
        dropped.Clear();
        grew = false;
        rowsDropped = 0;
        ceilingTarget = 0;
        load = default;
        reward = 0;
        notes.Clear();
    }
}
