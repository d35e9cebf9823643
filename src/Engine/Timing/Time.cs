namespace Engine;

/// <summary>Frame time as the game sees it: scaled game time and unscaled real time, in seconds.</summary>
public static class Time
{
    // The clocks add up in double: a float clock stops advancing by a 60 Hz frame after a few days of
    // running (and drifts well before), which would freeze every timed wait of a game left open.
    static double now, realTime;

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float TimeScale { get; set; } = 1;
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float Now => (float)now;
    /// <summary>Real seconds since the loop started.</summary>
    public static float RealTime => (float)realTime;
    public static int FrameCount { get; internal set; }

    internal static double NowPrecise => now;
    internal static double RealTimePrecise => realTime;

    internal static void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        now += DeltaTime;
        realTime += realDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        now = realTime = 0;
        TimeScale = 1;
        FrameCount = 0;
    }
}
