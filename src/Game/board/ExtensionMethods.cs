namespace Velmora.Board;

/// <summary>Placement helpers on a scene object's world position.</summary>
public static class ExtensionMethods
{
    /// <summary>Sets the world x and keeps y and z.</summary>
    public static void SetX(this SceneObject trans, float x)
    {
        var p = trans.Position;
        trans.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void MoveBy(this SceneObject trans, float dx, float dy, float dz) =>
        trans.Position += new Vector3(dx, dy, dz);

    public static void MoveBy(this SceneObject trans, Vector3 dv) => trans.Position += dv;

    /// <summary>Adds to x and y and keeps z.</summary>
    public static void MoveBy(this SceneObject trans, Vector2 dv) => trans.Position += new Vector3(dv.X, dv.Y, 0);
}
