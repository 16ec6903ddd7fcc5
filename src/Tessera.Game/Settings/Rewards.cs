using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Settings;

// The reward logic over the stored progress values (the stored values themselves are in ProgressSettings.cs).

public static partial class TileTypeProgress
{
    /// <summary>Every icon id, 0 to 26.</summary>
    public static readonly IReadOnlyList<int> TileTypesList = Enumerable.Range(0, 27).ToArray();

    /// <summary>
    /// The icon ids a board may use: every id that never was locked, in ascending order, then the unlocked ones in
    /// unlock order, so the most recently unlocked id is last.
    /// </summary>
    public static List<int> GetActiveTypeTileList()
    {
        var result = TileTypesList.ToList();
        var toClaim = TileTypesToClaimList;
        var open = OpenTileTypeCount;
        if (open >= toClaim.Count) return result;
        foreach (var id in toClaim) result.Remove(id);
        for (var i = 0; i < open; i++) result.Add(toClaim[i]);
        return result;
    }

    public static bool IsAllTilesOpened() => OpenTileTypeCount >= TileTypesToClaimList.Count;

    /// <summary>The next icon id to unlock; -1 when the unlock list is empty.</summary>
    public static int GetTileTypeToClaim()
    {
        var list = TileTypesToClaimList;
        return list.Count == 0 ? -1 : list[MathUtil.Mod(OpenTileTypeCount, list.Count)];
    }

    public static void ClaimOneTileType() => OpenTileTypeCount += 1;
}

public static partial class VirtueProgress
{
    static VirtueProgress() => StaticState.Register(() => VirtueToClaim = 0);

    /// <summary>The last drawn reward, waiting for its claim; not stored.</summary>
    public static int VirtueToClaim;

    /// <summary>Draws a reward from the minimum up to but not including the maximum.</summary>
    public static int GenerateVirtueToClaim()
    {
        VirtueToClaim = GameRandom.Range(MinVirtueToClaim, MaxVirtueToClaim);
        return VirtueToClaim;
    }

    public static void ClaimGeneratedVirtuePoints() => VirtuePoint += VirtueToClaim;

    public static void ClaimVirtuePoint(int claimedPoints) => VirtuePoint += claimedPoints;
}

public static partial class GiftManager
{
    public const int DefaultGiftPeriod = 5;
    public static readonly IReadOnlyList<int> DefaultGiftBoxClaimTileTypeOrder = new[] { 1, 5, 10, 15, 20 };
    private static readonly IReadOnlyList<int> DefaultGiftChances = new[] { 33, 33, 34 };
    private static readonly IReadOnlyList<int> DefaultAmountChances = new[] { 60, 20, 20 };
    private static readonly IReadOnlyList<int> DefaultAmounts = new[] { 2, 5, 10 };

    static GiftManager() =>
        StaticState.Register(() => GiftBoxClaimTileTypeOrder = DefaultGiftBoxClaimTileTypeOrder.ToList());

    /// <summary>The numbers of the gifts that unlock an icon set; replaced by the parsed stored text at scene start.</summary>
    public static List<int>? GiftBoxClaimTileTypeOrder { get; set; } = DefaultGiftBoxClaimTileTypeOrder.ToList();

    /// <summary>
    /// The gift box around the level just won: (fill before, fill after, position in the gift period from 1,
    /// period length).
    /// </summary>
    public static Vector4 GetCurrentProgressRatio()
    {
        var p = GiftPeriod();
        var z = MathUtil.Mod(PlayerProgress.Progress, p) + 1f;
        var y = z / p;
        return new Vector4(y - 1f / p, y, z, p);
    }

    /// <summary>Whether the next gift (its number already counted) unlocks an icon set.</summary>
    public static bool IsGiftTileType()
    {
        if (TileTypeProgress.IsAllTilesOpened())
        {
            EngineLog.Info("all opened");
            return false;
        }
        EngineLog.Info("all not opened");
        IReadOnlyList<int> order = GiftBoxClaimTileTypeOrder ?? DefaultGiftBoxClaimTileTypeOrder;
        return order.Contains(GivenGiftCount);
    }

    /// <summary>Draws the next gift. It counts as given at once, whether or not it is claimed.</summary>
    public static GiftData GetRandomGiftData()
    {
        GivenGiftCount += 1;
        if (IsGiftTileType()) return new GiftData(TileTypeProgress.GetTileTypeToClaim());

        var boosterChances = WeightList(SettingsTable.GiftChances, DefaultGiftChances);
        var amountChances = WeightList(SettingsTable.AmountOfGiftChances, DefaultAmountChances);
        var amounts = WeightList(SettingsTable.AmountOfGift, DefaultAmounts);
        if (amounts.Count < amountChances.Count)
        {
            EngineLog.Warning("AmountOfGift has fewer entries than AmountOfGiftChances; using the defaults.");
            amountChances = DefaultAmountChances;
            amounts = DefaultAmounts;
        }
        var booster = (BoosterType)SelectRandomIndex(boosterChances);
        var amount = amounts[SelectRandomIndex(amountChances)];
        return new GiftData(booster, amount);
    }

    /// <summary>
    /// A weighted draw: r in [0, total), then the first index whose running sum is at least r. Index 0 therefore
    /// has one chance more than its weight and the last index one less. 0 for an empty list.
    /// </summary>
    public static int SelectRandomIndex(IReadOnlyList<int> list)
    {
        if (list.Count == 0) return 0;
        var sum = 0;
        foreach (var w in list) sum += w;
        var r = GameRandom.Range(0, sum);
        var running = 0;
        for (var i = 0; i < list.Count - 1; i++)
        {
            running += list[i];
            if (running >= r) return i;
        }
        return list.Count - 1;
    }

    /// <summary>Levels per gift box; 0 or less would never fill a box, so the default serves instead.</summary>
    private static int GiftPeriod()
    {
        var p = GameSettings.GiftPeriod;
        if (p > 0) return p;
        EngineLog.Warning($"GiftPeriod {p} must be positive; using {DefaultGiftPeriod}.");
        return DefaultGiftPeriod;
    }

    private static IReadOnlyList<int> WeightList(ListSetting<int> setting, IReadOnlyList<int> fallback)
    {
        var text = setting.Value;
        var parsed = setting.Values;
        if (parsed is { Count: > 0 }) return parsed;
        EngineLog.Warning($"{setting.Key} \"{text}\" is not a list of integers; using the default.");
        return fallback;
    }
}
