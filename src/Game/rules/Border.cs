namespace Velmora.Rules;

/// <summary>The play area: its bottom edge is the drawn line, its top edge the ceiling the board hangs from.</summary>
public class Border
{
    public float left;
    public float bottom;
    public float width;
    public float height;

    public Border(float left, float bottom, float width, float height)
    {
        this.left = left;
        this.bottom = bottom;
        this.width = width;
        this.height = height;
    }

    public float Left { get => left; set => left = value; }
    public float Bottom { get => bottom; set => bottom = value; }
    public float Width => width;
    public float Height => height;

    /// <summary>Writing moves the right edge and keeps the left one.</summary>
    public float Right
    {
        get => left + width;
        set => width = value - left;
    }

    /// <summary>The ceiling. Writing moves it and keeps the bottom line.</summary>
    public float Top
    {
        get => bottom + height;
        set => height = value - bottom;
    }
}
