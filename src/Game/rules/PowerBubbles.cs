namespace Velmora.Rules;

/// <summary>
/// The bubbles that are no colour, by their ids in level files and on a round's board: the rainbow and the
/// bomb go off by their own rules when they park or a shot parks beside them; the stone matches no colour
/// and leaves the board only when it is cut loose (or a bomb or rainbow takes it). The ids lie above the
/// colours and the two wildcards.
/// </summary>
public static class PowerBubbles
{
    public const int Rainbow = 30, Bomb = 31, Stone = 32;

    /// <summary>A burst of this many bubbles earns a rainbow, a drop of this many a bomb, in a level that holds special cells.</summary>
    public const int RainbowBurst = 7, BombDrop = 10;

    public static bool IsPower(int id) => id is Rainbow or Bomb or Stone;

    /// <summary>Whether the bubble goes off by a rule of its own: a rainbow or a bomb.</summary>
    public static bool GoesOff(int id) => id is Rainbow or Bomb;

    /// <summary>The name of a special bubble, for logs and picture names; null for any other id.</summary>
    public static string NameOf(int id) => id switch
    {
        Rainbow => "rainbow",
        Bomb => "bomb",
        Stone => "stone",
        _ => null,
    };
}
