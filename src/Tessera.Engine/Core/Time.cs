namespace Tessera.Engine;

/// <summary>The frame clock. Game time follows <see cref="TimeScale"/>; real time does not.</summary>
public static class Time
{
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Seconds of game time since the host started.</summary>
    public static double GameTime { get; internal set; }
    /// <summary>Seconds of real (unscaled) time since the host started.</summary>
    public static double RealTime { get; internal set; }
    public static long FrameCount { get; internal set; }

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void Advance(float realDt)
    {
        UnscaledDeltaTime = realDt;
        DeltaTime = realDt * _timeScale;
        RealTime += realDt;
        GameTime += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = RealTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }
}
