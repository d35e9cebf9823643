// Colour choices: wildcard cells of a level file and the colours handed to the launcher.
public partial class GameManager
{
    /// <summary>Any colour of the level's colour set, with no memory.</summary>
    public int GetRandomIdLevelData(List<int> uniqueIds) => uniqueIds[GameRandom.Range(0, uniqueIds.Count)];

    /// <summary>Any of all the colours, never the one this gave last.</summary>
    public int GetRandomIdBubbleSprites()
    {
        // With a single colour there is nothing else to give.
        if (bubbleSprites.Length < 2) return lastRandomIdBubbleSprites = bubbleSprites.Length;
        int id;
        do id = GameRandom.Range(1, bubbleSprites.Length + 1);
        while (id == lastRandomIdBubbleSprites);
        lastRandomIdBubbleSprites = id;
        return id;
    }

    /// <summary>
    /// A colour now on the board for a launcher or next bubble; 0 for an empty board. While the board holds
    /// two colours or more, the same colour is never handed out three times in a row.
    /// </summary>
    public int GetRandomIdGrid(List<int> uniqueIds)
    {
        if (uniqueIds.Count == 0) return 0;
        if (uniqueIds.Count == 1) return uniqueIds[0];
        int id;
        do id = uniqueIds[GameRandom.Range(0, uniqueIds.Count)];
        while (id == lastRandomIdGridTwo && id == lastRandomIdGridOne);
        lastRandomIdGridTwo = lastRandomIdGridOne;
        lastRandomIdGridOne = id;
        return id;
    }
}
