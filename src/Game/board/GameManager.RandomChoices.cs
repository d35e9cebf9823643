namespace Velmora.Board;

// Colour choices: wildcard cells of a level file and the colours handed to the launcher, as the round draws them.
public partial class GameManager
{
    /// <summary>Any colour of the level's colour set, with no memory.</summary>
    public int GetRandomIdLevelData(List<int> uniqueIds) => round.GetRandomIdLevelData(uniqueIds);

    /// <summary>Any of all the colours, never the one this gave last.</summary>
    public int GetRandomIdBubbleSprites()
    {
        round.settings.colours = bubbleSprites.Length;
        return round.GetRandomIdBubbleSprites();
    }

    /// <summary>A colour now on the board for a launcher or next bubble; 0 for an empty board.</summary>
    public int GetRandomIdGrid(List<int> uniqueIds) => round.GetRandomIdGrid(uniqueIds);
}
