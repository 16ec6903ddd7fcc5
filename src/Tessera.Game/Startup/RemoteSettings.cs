using System.Globalization;
using Tessera.Game.Settings;

namespace Tessera.Game.Startup;

/// <summary>
/// The game's remote settings: the defaults registered with the backend and, in copy order, where each value is
/// stored. List texts that the game parses later are checked here, so that a bad remote value is refused instead
/// of being kept for every later start.
/// </summary>
public static class RemoteSettings
{
    /// <summary>
    /// One copied key: the remote key, its registered default and the stored setting it lands in. <see cref="Store"/>
    /// returns false, storing nothing, when the value is not one of the setting's type or <see cref="Accept"/> refuses it.
    /// </summary>
    public sealed record Row(string Key, string Default, Setting Target, Func<string, bool>? Accept = null, Action? AfterStore = null)
    {
        public bool Store(string value)
        {
            if (Accept is not null && !Accept(value)) return false;
            if (!Target.TrySetText(value)) return false;
            AfterStore?.Invoke();
            return true;
        }
    }

    public static readonly string DefaultLevelOrder =
        string.Join(",", new[] { 1000 }.Concat(Enumerable.Range(300, 100)).Select(i => i.ToString(CultureInfo.InvariantCulture)));

    public static readonly string DefaultLevelOrderWithDifficulty =
        string.Join(",", new[] { 1000 }.Concat(Enumerable.Range(300, 100)).Select(i => i.ToString(CultureInfo.InvariantCulture) + "_5"));

    public static readonly IReadOnlyList<Row> Rows = new Row[]
    {
        new("TileTypesToClaimListString", "3,10,12,19,25", SettingsTable.TileTypesToClaimListString),
        new("GiftBoxClaimTileTypeOrder", "1,5,10,15,20", SettingsTable.GiftBoxClaimTileTypeOrderString),
        new("VibrationMode", "1", SettingsTable.VibrationMode, AfterStore: VibrationVariables.UpdateVariablesForMode),
        new("InterLevelInterval", "3", SettingsTable.InterLevelInterval),
        new("FirstInterLevel", "3", SettingsTable.FirstInterLevel),
        new("TileVisualType", "0", SettingsTable.TileVisualType),
        new("ThemeOrder", "0,1,2,3,4,5,6,7,8,9,10,11", SettingsTable.ThemeOrderText, v => IsIntList(v, int.MinValue)),
        new("EloSettings", "0 , 0, 0, 0, 0", SettingsTable.EloSettingsText),
        new("IconCountOrder", GameSettings.DefaultIconCountOrderText, SettingsTable.IconCountOrderText, v => IsIntList(v, int.MinValue)),
        // A list of layout ids must name at least one playable layout, or every later start has no level.
        new("LevelOrder", DefaultLevelOrder, SettingsTable.LevelOrderText,
            v => IsIntList(v, int.MinValue) && UtilityFunctions.StringToIntList(v)!.Any(Board.LayoutCheck.IsPlayable)),
        new("LevelOrderWithDifficulty", DefaultLevelOrderWithDifficulty, SettingsTable.LevelOrderWithDifficulty,
            v => UtilityFunctions.StringToLevelPropertyList(v) is { Count: > 0 } levels
                 && levels.Any(l => Board.LayoutCheck.IsPlayable(l.boardLayoutId))),
        new("IsCameraZoom", "true", SettingsTable.IsCameraZoom),
        new("OldLevelOrderSystem", "true", SettingsTable.OldLevelOrderSystem),
        new("GiftChances", "33,33,34", SettingsTable.GiftChances),
        new("AmountOfGift", "2,5,10", SettingsTable.AmountOfGift),
        new("AmountOfGiftChances", "60,20,20", SettingsTable.AmountOfGiftChances),
        new("CongratsMessages", "wonderful,wonderful,wonderful", SettingsTable.CongratsMessages),
        new("GiftPeriod", "5", SettingsTable.GiftPeriod),
        new("ThemeChangePeriodDynamic", "3,5,2,7,10", SettingsTable.ThemeChangePeriodDynamic, v => IsIntList(v, 1)),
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
    public static bool TryBool(string text, out bool value) => UtilityFunctions.TryParseBool(text, out value);

    /// <summary>A non-empty integer list whose entries are all at least <paramref name="min"/>.</summary>
    private static bool IsIntList(string v, int min) =>
        UtilityFunctions.StringToIntList(v) is { Count: > 0 } list && list.TrueForAll(i => i >= min);
}
