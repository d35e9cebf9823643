namespace Velmora.Rules;

/// <summary>What a refill of the launcher did: whether it ran, the next colour drawn first for a next holder left empty, and the launcher and next colours after it (0: none).</summary>
public struct LauncherLoad
{
    public bool loaded;
    public int drawnNext;
    public int launcher;
    public int next;
}
