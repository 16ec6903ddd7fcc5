using System.Globalization;
using Tessera.Game.Progression;

namespace Tessera.Game.Shell;

/// <summary>
/// The game's remote settings: the defaults registered with the backend and, in copy order, where each value is
/// stored. List texts that the game parses later are checked here, so that a bad remote value is refused instead
/// of being kept for every later start.
/// </summary>
public static class RemoteSettings
{
    /// <summary>One copied key. <see cref="Store"/> returns false when the value is not acceptable.</summary>
    public sealed record Row(string Key, string Default, Func<string, bool> Store);

    public static readonly string DefaultLevelOrder =
        string.Join(",", new[] { 1000 }.Concat(Enumerable.Range(300, 100)).Select(i => i.ToString(CultureInfo.InvariantCulture)));

    public static readonly string DefaultLevelOrderWithDifficulty =
        string.Join(",", new[] { 1000 }.Concat(Enumerable.Range(300, 100)).Select(i => i.ToString(CultureInfo.InvariantCulture) + "_5"));

    public static readonly IReadOnlyList<Row> Rows = new Row[]
    {
        new("TileTypesToClaimListString", "3,10,12,19,25", v => { TileTypeProgress.TileTypesToClaimListString = v; return true; }),
        new("GiftBoxClaimTileTypeOrder", "1,5,10,15,20", v => { GiftManager.GiftBoxClaimTileTypeOrderString = v; return true; }),
        new("VibrationMode", "1", v =>
        {
            if (!TryInt(v, out var mode)) return false;
            VibrationVariables.VibrationMode = mode;
            VibrationVariables.UpdateVariablesForMode();
            return true;
        }),
        new("InterLevelInterval", "3", v => StoreInt(v, i => GameSettings.InterLevelInterval = i)),
        new("FirstInterLevel", "3", v => StoreInt(v, i => GameSettings.FirstInterLevel = i)),
        new("TileVisualType", "0", v => StoreInt(v, i => GameSettings.TileVisualType = i)),
        new("ThemeOrder", "0,1,2,3,4,5,6,7,8,9,10,11", v => StoreIntList(v, int.MinValue, t => GameSettings.ThemeOrderText = t)),
        new("EloSettings", "0 , 0, 0, 0, 0", v => { GameSettings.EloSettingsText = v; return true; }),
        new("IconCountOrder", GameSettings.DefaultIconCountOrderText, v => StoreIntList(v, int.MinValue, t => GameSettings.IconCountOrderText = t)),
        new("LevelOrder", DefaultLevelOrder, v =>
        {
            // A list of layout ids must name at least one playable layout, or every later start has no level.
            if (UtilityFunctions.StringToIntList(v) is not { Count: > 0 } ids || !ids.Any(Board.LayoutCheck.IsPlayable)) return false;
            GameSettings.LevelOrderText = v;
            return true;
        }),
        new("LevelOrderWithDifficulty", DefaultLevelOrderWithDifficulty, v =>
        {
            if (UtilityFunctions.StringToLevelPropertyList(v) is not { Count: > 0 } levels
                || !levels.Any(l => Board.LayoutCheck.IsPlayable(l.boardLayoutId))) return false;
            GameSettings.LevelOrderWithDifficulty = v;
            return true;
        }),
        new("IsCameraZoom", "true", v => StoreBool(v, b => GameSettings.IsCameraZoom = b)),
        new("OldLevelOrderSystem", "true", v => StoreBool(v, b => GameSettings.OldLevelOrderSystem = b)),
        new("GiftChances", "33,33,34", v => { GameSettings.GiftChances = v; return true; }),
        new("AmountOfGift", "2,5,10", v => { GameSettings.AmountOfGift = v; return true; }),
        new("AmountOfGiftChances", "60,20,20", v => { GameSettings.AmountOfGiftChances = v; return true; }),
        new("CongratsMessages", "wonderful,wonderful,wonderful", v => { GameSettings.CongratsMessages = v; return true; }),
        new("GiftPeriod", "5", v => StoreInt(v, i => GameSettings.GiftPeriod = i)),
        new("ThemeChangePeriodDynamic", "3,5,2,7,10", v => StoreIntList(v, 1, t => GameSettings.ThemeChangePeriodDynamic = t)),
    };

    /// <summary>Registered with the backend but not copied: the virtue range follows the stored settings only.</summary>
    public static readonly IReadOnlyList<(string Key, string Default)> RegisteredOnly = new[]
    {
        ("MaxVirtueToClaim", "15"),
        ("MinVirtueToClaim", "10"),
    };

    /// <summary>Every registered default, key → text.</summary>
    public static IReadOnlyDictionary<string, string> Defaults()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in Rows) d[r.Key] = r.Default;
        foreach (var (k, v) in RegisteredOnly) d[k] = v;
        return d;
    }

    /// <summary>Invariant integer, white space around it and a leading sign allowed.</summary>
    public static bool TryInt(string text, out int value) => UtilityFunctions.TryParseInt(text, out value);

    /// <summary>"true" or "false" in any case, white space around it allowed.</summary>
    public static bool TryBool(string text, out bool value)
    {
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    private static bool StoreInt(string v, Action<int> store)
    {
        if (!TryInt(v, out var i)) return false;
        store(i);
        return true;
    }

    private static bool StoreBool(string v, Action<bool> store)
    {
        if (!TryBool(v, out var b)) return false;
        store(b);
        return true;
    }

    /// <summary>Stores a non-empty integer list whose entries are all at least <paramref name="min"/>.</summary>
    private static bool StoreIntList(string v, int min, Action<string> store)
    {
        var list = UtilityFunctions.StringToIntList(v);
        if (list is not { Count: > 0 } || list.Any(i => i < min)) return false;
        store(v);
        return true;
    }
}
