namespace Engine;

/// <summary>Frame time as the game sees it: scaled game time and unscaled real time, in seconds.</summary>
public static class Time
{
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float TimeScale { get; set; } = 1;
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float Now { get; internal set; }
    /// <summary>Real seconds since the loop started.</summary>
    public static float RealTime { get; internal set; }
    public static int FrameCount { get; internal set; }

    internal static void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Now += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = Now = RealTime = 0;
        TimeScale = 1;
        FrameCount = 0;
    }
}
