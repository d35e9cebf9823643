using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Paces frames with a sleep rather than by raylib, whose wait spins a processor core. A late frame
/// starts the next period from now instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double deadline;

    /// <summary>Sleeps until the next frame of <paramref name="framesPerSecond"/> is due (no wait at 0); returns the seconds slept.</summary>
    public double Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return 0;
        var period = 1.0 / framesPerSecond;
        var now = clock.Elapsed.TotalSeconds;
        deadline = Math.Max(deadline + period, now);
        var wait = deadline - now;
        if (wait <= 0.0005) return 0;
        Thread.Sleep(TimeSpan.FromSeconds(wait));
        return clock.Elapsed.TotalSeconds - now;
    }
}
