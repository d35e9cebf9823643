namespace Velmora.Board;

/// <summary>Where the first touch was last seen, in screen pixels.</summary>
public struct Finger
{
    public float x;
    public float y;

    public Finger(float x, float y)
    {
        this.x = x;
        this.y = y;
    }
}
