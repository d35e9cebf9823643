/*
 * Turns a tween's linear time fraction into its eased fraction; Tween calls it only strictly
 * between 0 and 1, setting both ends exactly itself.
 */
namespace Engine;

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (ease == Ease.Default) ease = Tweens.DefaultEase;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutQuart: { var u = 1 - t; return 1 - u * u * u * u; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Overshoots before settling, so the result can exceed 1: t = 0.5 gives u = -0.5 and
            // about 1.088.
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                var u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}
