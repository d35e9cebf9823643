namespace Velmora.Persistence;

/// <summary>Game-wide settings and flags.</summary>
public static partial class Global
{
    /// <summary>The display settings the game runs with: the screen stays awake, 60 frames per second.</summary>
    public static void Init()
    {
        Screen.NeverSleep = true;
        Screen.TargetFrameRate = 60;
    }
}
