using System.Numerics;

namespace Engine;

/// <summary>
/// Lays out the active children of its object left to right inside the object's interface rectangle,
/// after <see cref="PaddingLeft"/> and before <see cref="PaddingRight"/>, <see cref="Spacing"/> apart,
/// centred vertically between the top and bottom padding. Hidden children take no room.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing;
    /// <summary>Where the row sits when it is narrower than the rectangle.</summary>
    public TextAlign Align = TextAlign.Center;

    protected override void OnCreate() => Arrange();
    protected internal override void OnUpdate() => Arrange();

    public void Arrange()
    {
        var own = SceneObject.GetComponent<UiElement>();
        var size = own?.Size ?? Vector2.Zero;
        var items = new List<(SceneObject obj, float width)>();
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var element = child.GetComponent<UiElement>();
            var scale = child.LocalScale.X;
            items.Add((child, (element?.Size.X ?? 0) * scale));
        }
        if (items.Count == 0) return;
        var row = items.Sum(i => i.width) + Spacing * (items.Count - 1);
        var inner = size.X - PaddingLeft - PaddingRight;
        var x = -size.X / 2 + PaddingLeft + Align switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => inner - row,
            _ => (inner - row) / 2,
        };
        var y = (PaddingBottom - PaddingTop) / 2;
        foreach (var (obj, width) in items)
        {
            obj.LocalPosition = new Vector3(x + width / 2, y, obj.LocalPosition.Z);
            x += width + Spacing;
        }
    }
}
