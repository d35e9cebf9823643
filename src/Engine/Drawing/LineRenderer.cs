using System.Numerics;

namespace Engine;

/// <summary>A polyline in world space; its drawn extent is the bounding box of its points widened by its width.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public float Width = 0.05f;
    public Color Color = Color.White;
    public Material Material;
    public int SortingOrder;

    /// <summary>The axis-aligned box the line covers, in world units: (min, size).</summary>
    public (Vector2 min, Vector2 size) Bounds
    {
        get
        {
            if (Points.Length == 0) return (Vector2.Zero, Vector2.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var local in Points)
            {
                var p = SceneObject.TransformPoint(local);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            var half = new Vector2(Width / 2);
            min -= half;
            max += half;
            return (min, max - min);
        }
    }
}
