/*
 * Models a gift and books it to the player's saved counts. GiftManager.GetRandomGiftData builds a
 * GiftData, and ClaimBoosterGift later adds it to a booster count or to the number of unlocked
 * icon sets. The count properties hold no state: each forwards to its SettingsTable handle, so a
 * claim is written through to the preference store at once.
 */
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>
/// The numbers are positions in the GiftChances weights: GetRandomGiftData casts the drawn index to
/// this type, so index 1 becomes Shuffle. Reordering the members would shift the odds between
/// boosters.
/// </summary>
public enum BoosterType
{
    Hint = 0,
    Shuffle = 1,
    Undo = 2,
}

/// <summary>One gift: a booster pack or an icon-set unlock.</summary>
public sealed class GiftData
{
    public enum GiftType
    {
        Booster = 0,
        TileType = 1,
    }

    /// <summary>
    /// Read this first: it decides which of the other fields carry meaning.
    /// </summary>
    public GiftType giftType;
    public BoosterType boosterType;
    public int amount;
    public int tileType;

    public GiftData(BoosterType boosterType, int amount)
    {
        giftType = GiftType.Booster;
        this.boosterType = boosterType;
        this.amount = amount;
    }

    /// <summary>
    /// Leaves boosterType at Hint and amount at 0, which are plain defaults here and not a gift of
    /// zero hints.
    /// </summary>
    public GiftData(int tileType)
    {
        giftType = GiftType.TileType;
        this.tileType = tileType;
    }
}

/// <summary>Booster counts. A player who never used or received a booster has the initial count.</summary>
public static class BoosterVariables
{
    public static int InitialHintCount
    {
        get => SettingsTable.InitialHintCount.Value;
        set => SettingsTable.InitialHintCount.Value = value;
    }

    public static int CurrentHintCount
    {
        get => SettingsTable.CurrentHintCount.Value;
        set => SettingsTable.CurrentHintCount.Value = value;
    }

    public static int RewardedHintReward
    {
        get => SettingsTable.RewardedHintReward.Value;
        set => SettingsTable.RewardedHintReward.Value = value;
    }

    public static int InitialShuffleCount
    {
        get => SettingsTable.InitialShuffleCount.Value;
        set => SettingsTable.InitialShuffleCount.Value = value;
    }

    public static int CurrentShuffleCount
    {
        get => SettingsTable.CurrentShuffleCount.Value;
        set => SettingsTable.CurrentShuffleCount.Value = value;
    }

    public static int RewardedShuffleReward
    {
        get => SettingsTable.RewardedShuffleReward.Value;
        set => SettingsTable.RewardedShuffleReward.Value = value;
    }

    public static int InitiaUndoCount
    {
        get => SettingsTable.InitiaUndoCount.Value;
        set => SettingsTable.InitiaUndoCount.Value = value;
    }

    public static int CurrentUndoCount
    {
        get => SettingsTable.CurrentUndoCount.Value;
        set => SettingsTable.CurrentUndoCount.Value = value;
    }

    public static int RewardedUndoReward
    {
        get => SettingsTable.RewardedUndoReward.Value;
        set => SettingsTable.RewardedUndoReward.Value = value;
    }

    public static void ClaimBoosterGift(GiftData giftData)
    {
        switch (giftData.giftType)
        {
            case GiftData.GiftType.TileType:
                // The count alone decides which icon opens, since GetActiveTypeTileList takes that
                // many entries from the front of the unlock list; tileType is not read here.
                TileTypeProgress.OpenTileTypeCount += 1;
                break;
            case GiftData.GiftType.Booster:
                switch (giftData.boosterType)
                {
                    // With nothing stored the read gives the initial count, so a gift of 5 on an
                    // initial 3 stores 8. From then on a change of InitialHintCount no longer
                    // shows.
                    case BoosterType.Hint: CurrentHintCount += giftData.amount; break;
                    case BoosterType.Shuffle: CurrentShuffleCount += giftData.amount; break;
                    case BoosterType.Undo: CurrentUndoCount += giftData.amount; break;
                }
                break;
        }
    }
}
