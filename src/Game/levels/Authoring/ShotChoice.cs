namespace Velmora.Levels.Authoring;

/// <summary>How a player of <see cref="LevelBot"/> chooses its shot.</summary>
public enum ShotChoice
{
    /// <summary>The nearest bubble of its colour: the lowest cell beside one, else the lowest cell it reaches.</summary>
    Nearest,
    /// <summary>What this shot bursts and drops, else how well it joins its colour; no thought of the next bubble.</summary>
    Greedy,
    /// <summary>This shot and the next bubble's after it, either bubble first: the pair that leaves the board best.</summary>
    LookAhead,
}
