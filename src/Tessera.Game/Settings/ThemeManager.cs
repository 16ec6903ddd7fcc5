using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>
/// Maps the level index onto the schedule of visual themes: periods of a few levels each, used cyclically, each
/// showing the next theme of <see cref="ThemeOrder"/>.
/// </summary>
public static class ThemeManager
{
    public static readonly IReadOnlyList<int> DefaultThemePeriods = new[] { 3, 5, 2, 7, 10 };
    public static readonly IReadOnlyList<int> InitialThemeOrder = new[] { 0, 1, 2, 3, 4, 5 };
    public static readonly IReadOnlyList<int> DefaultThemeOrder = Enumerable.Range(0, 12).ToArray();

    private static string? _reportedBadPeriods;
    private static bool _reportedEmptyOrder;

    static ThemeManager() => StaticState.Register(Reset);

    private static void Reset()
    {
        ThemeOrder = InitialThemeOrder.ToList();
        curThemeId = 0;
        CurThemeData = null;
        ThemeChanged = null;
        ThemePrepare = null;
        _reportedBadPeriods = null;
        _reportedEmptyOrder = false;
    }

    /// <summary>Theme ids in the order the periods use them; replaced by the parsed stored text at scene start.</summary>
    public static List<int>? ThemeOrder { get; set; } = InitialThemeOrder.ToList();

    /// <summary>The theme last applied.</summary>
    public static int curThemeId;

    public static ThemeData? CurThemeData;

    /// <summary>A theme was applied; <c>initial</c> is true at scene start (no transition).</summary>
    public static event Action<ThemeData, bool>? ThemeChanged;

    /// <summary>A theme change is coming: the background winds down its effects.</summary>
    public static event Action? ThemePrepare;

    public static int CurrentThemeId
    {
        get
        {
            if (GameSettings.IsTest) return GameSettings.TestThemeId;
            var (period, _, _) = Locate(PlayerProgress.Progress);
            return ThemeAt(period);
        }
    }

    public static int NextThemeId
    {
        get
        {
            if (GameSettings.IsTest) return GameSettings.TestThemeId;
            var (period, _, _) = Locate(PlayerProgress.Progress);
            return ThemeAt(period + 1);
        }
    }

    /// <summary>The theme the level at index <paramref name="levelIndex"/> is played in (the lobby's path).</summary>
    public static int ThemeIdAt(int levelIndex)
    {
        if (GameSettings.IsTest) return GameSettings.TestThemeId;
        var (period, _, _) = Locate(Math.Max(0, levelIndex));
        return ThemeAt(period);
    }

    public static ThemeData? GetCurrentThemeData() => ThemeData.Load(CurrentThemeId);

    public static ThemeData? GetNextThemeData() => ThemeData.Load(NextThemeId);

    /// <summary>
    /// The current theme period: (fill before this level, fill after it, position of the level in the period
    /// counted from 1, period length).
    /// </summary>
    public static Vector4 GetCurrentProgressRatio()
    {
        var n = PlayerProgress.Progress;
        var (_, end, len) = Locate(n);
        var z = (float)(n - (end - len) + 1);
        var y = z / len;
        return new Vector4(y - 1f / len, y, z, len);
    }

    public static void SetTheme(int ThemeId, bool initial)
    {
        curThemeId = ThemeId;
        CurThemeData = ThemeData.Load(ThemeId);
        if (CurThemeData is null)
        {
            // Nothing to show: listeners keep the theme they have.
            EngineLog.Error($"Theme {ThemeId} is missing ({ThemeData.ResourcePath(ThemeId)}).");
            return;
        }
        ThemeChanged?.Invoke(CurThemeData, initial);
    }

    public static void PrepareTheme() => ThemePrepare?.Invoke();

    /// <summary>
    /// The period that holds level index <paramref name="n"/>: its number c (counted from 0, over all cycles),
    /// the level count at its end, and its length.
    /// </summary>
    private static (long period, long end, int length) Locate(int n)
    {
        var lengths = Periods();
        var k = lengths.Count;
        long c = 0;
        long b = lengths[0];
        // Skip whole cycles at once, so a long history over short periods costs no more than one cycle.
        long cycle = 0;
        foreach (var l in lengths) cycle += l;
        if (n >= b + cycle)
        {
            var skip = (n - b) / cycle;
            c += skip * k;
            b += skip * cycle;
        }
        while (n >= b)
        {
            c++;
            b += lengths[(int)(c % k)];
        }
        return (c, b, lengths[(int)(c % k)]);
    }

    private static int ThemeAt(long period)
    {
        IReadOnlyList<int>? order = ThemeOrder;
        if (order is null || order.Count == 0)
        {
            if (!_reportedEmptyOrder)
            {
                EngineLog.Warning("The theme order is empty; using the default order 0 to 11.");
                _reportedEmptyOrder = true;
            }
            order = DefaultThemeOrder;
        }
        return order[(int)(period % order.Count)];
    }

    /// <summary>
    /// The stored period lengths (parsed once per stored text). A malformed or empty text, or any length of 0 or less,
    /// would stall or break the schedule; then the default lengths serve instead.
    /// </summary>
    private static IReadOnlyList<int> Periods()
    {
        var text = SettingsTable.ThemeChangePeriodDynamic.Value;
        var parsed = SettingsTable.ThemeChangePeriodDynamic.Values;
        if (parsed is { Count: > 0 } && parsed.All(l => l > 0)) return parsed;
        if (_reportedBadPeriods != text)
        {
            EngineLog.Warning(
                $"ThemeChangePeriodDynamic \"{text}\" needs positive lengths; using the default 3,5,2,7,10.");
            _reportedBadPeriods = text;
        }
        return DefaultThemePeriods;
    }
}
