namespace Velmora.Rules;

/// <summary>What a round needs beyond its level file: the colours, the wildcards, the default moves and the flight's numbers.</summary>
public sealed class RoundSettings
{
    /// <summary>Colour ids run from 1 to this.</summary>
    public int colours;
    /// <summary>The level-file wildcard for any of all the colours.</summary>
    public int anyColour;
    /// <summary>The level-file wildcard for any colour of the level's own set.</summary>
    public int levelColour;
    /// <summary>The moves of a level that grants none.</summary>
    public int defaultMoves;
    /// <summary>World units a flying bubble moves per frame.</summary>
    public float bubbleSpeed;
    /// <summary>Two bubbles touch when their centres are closer than this part of a diameter.</summary>
    public float collisionEpsilon;
    /// <summary>The flattest aim, in degrees from either side.</summary>
    public float shooterMinAngle;
    /// <summary>A short board hangs from the highest row centre line at or below this height.</summary>
    public float minBorderLimit;
}
