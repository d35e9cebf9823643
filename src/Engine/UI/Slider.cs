using System.Numerics;

namespace Engine;

/// <summary>
/// A horizontal slider from 0 to <see cref="MaxValue"/>. Dragging or tapping along its rectangle moves
/// the value (the interface hands it the touch that went down on it); <see cref="ValueChanged"/> hears every change with the raw value. It draws nothing itself:
/// the optional <see cref="Fill"/> image is stretched to the value and the <see cref="Handle"/> placed on it.
/// </summary>
public sealed class Slider : UiElement
{
    public float MaxValue = 1;
    public bool WholeNumbers;
    float value;

    /// <summary>An image inside the slider that grows from the left edge with the value.</summary>
    public SceneObject Fill;
    /// <summary>An object moved along the slider to the value.</summary>
    public SceneObject Handle;

    /// <summary>Hears the raw value after each change (a drag, a tap, or a set through <see cref="Value"/>).</summary>
    public event Action<float> ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => MaxValue <= 0 ? 0 : value / MaxValue;
        set => Set(value * MaxValue, notify: true);
    }

    public void SetValueWithoutNotify(float raw) => Set(raw, notify: false);
    public void SetNormalizedValueWithoutNotify(float fraction) => Set(fraction * MaxValue, notify: false);

    void Set(float raw, bool notify)
    {
        if (float.IsNaN(raw)) raw = 0;
        raw = Math.Clamp(raw, 0, Math.Max(0, MaxValue));
        if (WholeNumbers) raw = MathF.Round(raw);
        var changed = raw != value;
        value = raw;
        Layout();
        if (changed && notify) ValueChanged?.Invoke(value);
    }

    protected override void OnCreate() => Layout();

    /// <summary>Moves the value to where a point of the screen lies along the slider.</summary>
    public void SetFromScreen(Vector2 screen)
    {
        var canvas = Canvas.FromScreen(screen);
        var width = ScaledSize.X;
        if (width <= 0) return;
        var left = Center.X - width / 2;
        NormalizedValue = Math.Clamp((canvas.X - left) / width, 0, 1);
    }

    void Layout()
    {
        var fraction = NormalizedValue;
        if (Fill != null)
        {
            var image = Fill.GetComponent<UiElement>();
            if (image != null)
            {
                image.Size = image.Size with { X = Size.X * fraction };
                Fill.LocalPosition = Fill.LocalPosition with { X = -Size.X / 2 + image.Size.X / 2 };
            }
        }
        if (Handle != null) Handle.LocalPosition = Handle.LocalPosition with { X = -Size.X / 2 + Size.X * fraction };
    }
}
