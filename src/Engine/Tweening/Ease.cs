namespace Engine;

/// <summary>Easing curves. <see cref="Default"/> is the facility's own choice, <see cref="Tweens.DefaultEase"/>.</summary>
public enum Ease
{
    Default,
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    OutQuart,
    InOutSine,
    OutBack,
}
