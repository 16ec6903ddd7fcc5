using Tessera.Engine;

namespace Tessera.Game.Settings;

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
        get => PreferenceStore.GetInt("InitialHintCount", 3);
        set => PreferenceStore.SetInt("InitialHintCount", value);
    }

    public static int CurrentHintCount
    {
        get => PreferenceStore.GetInt("CurrentHintCount", InitialHintCount);
        set => PreferenceStore.SetInt("CurrentHintCount", value);
    }

    public static int RewardedHintReward
    {
        get => PreferenceStore.GetInt("RewardedHintReward", 1);
        set => PreferenceStore.SetInt("RewardedHintReward", value);
    }

    public static int InitialShuffleCount
    {
        get => PreferenceStore.GetInt("InitialShuffleCount", 3);
        set => PreferenceStore.SetInt("InitialShuffleCount", value);
    }

    public static int CurrentShuffleCount
    {
        get => PreferenceStore.GetInt("CurrentShuffleCount", InitialShuffleCount);
        set => PreferenceStore.SetInt("CurrentShuffleCount", value);
    }

    public static int RewardedShuffleReward
    {
        get => PreferenceStore.GetInt("RewardedShuffleReward", 1);
        set => PreferenceStore.SetInt("RewardedShuffleReward", value);
    }

    public static int InitiaUndoCount
    {
        get => PreferenceStore.GetInt("InitiaUndoCount", 3);
        set => PreferenceStore.SetInt("InitiaUndoCount", value);
    }

    public static int CurrentUndoCount
    {
        get => PreferenceStore.GetInt("CurrentUndoCount", InitiaUndoCount);
        set => PreferenceStore.SetInt("CurrentUndoCount", value);
    }

    public static int RewardedUndoReward
    {
        get => PreferenceStore.GetInt("RewardedUndoReward", 1);
        set => PreferenceStore.SetInt("RewardedUndoReward", value);
    }

    public static void ClaimBoosterGift(GiftData giftData)
    {
        switch (giftData.giftType)
        {
            case GiftData.GiftType.TileType:
                TileTypeProgress.OpenTileTypeCount += 1;
                break;
            case GiftData.GiftType.Booster:
                switch (giftData.boosterType)
                {
                    case BoosterType.Hint: CurrentHintCount += giftData.amount; break;
                    case BoosterType.Shuffle: CurrentShuffleCount += giftData.amount; break;
                    case BoosterType.Undo: CurrentUndoCount += giftData.amount; break;
                }
                break;
        }
    }
}
