namespace Velmora.Rules;

/// <summary>The result of one flight step: whether the bubble stopped, where it is, its direction, and how often it bounced off a wall.</summary>
public readonly struct ParkingStateInfo
{
    public readonly bool final;
    public readonly float x;
    public readonly float y;
    public readonly float dx;
    public readonly float dy;
    public readonly int bounces;

    public ParkingStateInfo(bool final, float x, float y, float dx, float dy, int bounces = 0)
    {
        this.final = final;
        this.x = x;
        this.y = y;
        this.dx = dx;
        this.dy = dy;
        this.bounces = bounces;
    }
}
