using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// The SDK's wall clock in UTC Unix milliseconds. Tests replace <see cref="Provider"/> with a manual clock so
/// that hours and days pass at once.
/// </summary>
public static class KBXClock
{
    private static TimeProvider _provider = TimeProvider.System;

    static KBXClock() => StaticState.Register(() => _provider = TimeProvider.System);

    public static TimeProvider Provider
    {
        get => _provider;
        set => _provider = value ?? TimeProvider.System;
    }

    public static long NowMs => _provider.GetUtcNow().ToUnixTimeMilliseconds();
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
