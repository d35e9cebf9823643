namespace Velmora.Rules;

/// <summary>What a parking removed: nothing, a rainbow's or a bomb's reach, a colour group, or what no longer hung from the ceiling.</summary>
public enum Removal
{
    None = 0,
    Rainbow = 1,
    Bomb = 2,
    Chain = 3,
    Unlinked = 4,
}
