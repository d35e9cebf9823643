/// <summary>
/// How a player of <see cref="LevelBot"/> aims and chooses: the skilled player fires exactly where it
/// means to and swaps whenever the next bubble does better; the casual player's aim wanders by a few
/// degrees, it swaps only when the launcher's colour is gone from the board, and it takes a bounce only
/// when no direct shot comes close.
/// </summary>
public sealed record LevelPlayer(string name, float aimNoise, bool swapsForBetter, float bouncePenalty)
{
    public static readonly LevelPlayer Skilled = new("skilled", 0, true, 0);
    public static readonly LevelPlayer Casual = new("casual", 3, false, 200);

    /// <summary>Both players, in the order the check reports them.</summary>
    public static readonly LevelPlayer[] All = { Skilled, Casual };
}
