namespace Velmora.Board;

/// <summary>
/// Carried by every bubble object: its colour id (1 to the number of bubble pictures; 0 means no bubble).
/// The object has a picture of its own and a child "Content" showing the colour picture.
/// </summary>
public class Bubble : Component
{
    public int id;

    public int Id
    {
        get => id;
        set => id = value;
    }
}
