namespace Engine.Desktop;

/// <summary>
/// A frame's time, measured as the frame starts: the real seconds since the last frame started, so the
/// frame advances by the interval that ends with it rather than by the one before.
/// </summary>
public sealed class FrameClock(Func<double> seconds)
{
    /// <summary>A frame never advances by more than this (a stall, a breakpoint, a window being dragged).</summary>
    public const float MaxFrameSeconds = 0.1f;

    double lastStart = seconds();

    /// <summary>A frame starts now: the seconds since the last one started (since the clock was made, for the first).</summary>
    public float Start()
    {
        var now = seconds();
        var elapsed = Math.Clamp(now - lastStart, 0, MaxFrameSeconds);
        lastStart = now;
        return (float)elapsed;
    }
}
