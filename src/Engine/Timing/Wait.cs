namespace Engine;

/// <summary>The waits a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resumes after the frame has been drawn (captures read the picture here).</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Seconds of game time, counted from when a routine yields it (a kept wait can be yielded again).</summary>
    public static IWait Seconds(float seconds) => new Until(static () => Time.NowPrecise, seconds);
    /// <summary>Seconds of real time, counted from when a routine yields it; runs while game time is stopped.</summary>
    public static IWait RealSeconds(float seconds) => new Until(static () => Time.RealTimePrecise, seconds);
    public static IWait For(Func<bool> condition) => new Condition(condition);

    internal sealed class EndOfFrameMarker { }

    /// <summary>
    /// Durations and frame times are floats: a wait counts as over within this much of its end, so that
    /// three frames of 0.1 s end a wait of 0.3 s.
    /// </summary>
    internal const double Slack = 1e-5;

    /// <summary>A wait that starts counting again each time a routine yields it.</summary>
    internal interface IRestartsOnYield
    {
        void Restart();
    }

    sealed class Until(Func<double> clock, float seconds) : IWait, IRestartsOnYield
    {
        double end = clock() + seconds;
        public bool KeepWaiting => clock() + Slack < end;
        public void Restart() => end = clock() + seconds;
    }

    sealed class Condition(Func<bool> done) : IWait
    {
        public bool KeepWaiting => !done();
    }
}
