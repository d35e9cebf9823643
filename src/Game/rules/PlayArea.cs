namespace Velmora.Rules;

/// <summary>
/// Where a round is played, in world units: the play area's left edge, bottom line and width, and the
/// launcher's x and the height its seat rests at (the launcher bubble sits one radius lower).
/// </summary>
public readonly record struct PlayArea(float left, float bottom, float width, float launcherX, float launcherRestY);
