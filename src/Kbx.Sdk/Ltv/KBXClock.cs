using KBX.Analytics;

namespace KBX.Core;

/// <summary>
/// The SDK's wall clock in UTC Unix milliseconds. Tests replace <see cref="Provider"/> with a manual clock so
/// that hours and days pass at once.
/// </summary>
public static class KBXClock
{
    // One clock with the analytics component, so that windows and event stamps agree.
    public static TimeProvider Provider
    {
        get => AnalyticsClock.Provider;
        set => AnalyticsClock.Provider = value;
    }

    public static long NowMs => AnalyticsClock.NowMs;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void Set(DateTimeOffset now) => _now = now;
}
