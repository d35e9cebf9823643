namespace Velmora.Levels.Authoring;

/// <summary>
/// How a player of <see cref="LevelBot"/> aims and chooses. Every player aims exactly where it means to, as
/// the aiming guide lets a person. The skilled player looks one shot ahead (this bubble and the next, with
/// the swap); the casual player takes the biggest burst or drop it sees for this shot, swaps only when the
/// launcher's colour is gone from the board and takes a bounce only when no direct shot comes close; the
/// beginner shoots at the nearest bubble of its colour.
/// </summary>
public sealed record LevelPlayer(string name, ShotChoice choice, bool swapsForBetter, float bouncePenalty)
{
    public static readonly LevelPlayer Skilled = new("skilled", ShotChoice.LookAhead, true, 0);
    public static readonly LevelPlayer Casual = new("casual", ShotChoice.Greedy, false, 200);
    public static readonly LevelPlayer Beginner = new("beginner", ShotChoice.Nearest, false, 200);

    /// <summary>The players, in the order the check reports them.</summary>
    public static readonly LevelPlayer[] All = { Skilled, Casual, Beginner };
}
