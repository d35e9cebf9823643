using Velmora.Levels;

namespace Velmora.Board;

/// <summary>Developer commands of the round controller for level authors; nothing in the game calls them.</summary>
public partial class GameManager
{
    public void GenerateFrozenBubbleLevelFiles() => LevelManager.instance?.GenerateFrozenBubbleLevelFiles();

    public void GenerateLevelFiles() => LevelManager.instance?.GenerateLevelFiles();
}
