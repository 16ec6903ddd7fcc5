using KBX.Ads;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Progression;

/// <summary>
/// The game's own interstitial gate: counts the requests of this run and lets through those from the first
/// threshold on that fall on the configured step; the SDK then applies its pacing.
/// </summary>
public static class AdsManager
{
    static AdsManager() => StaticState.Register(() => InterRequestCount = 0);

    /// <summary>Interstitial requests made by the game in this run.</summary>
    public static int InterRequestCount { get; private set; }

    public static void ShowInter()
    {
        var c = ++InterRequestCount;
        if (c < GameSettings.FirstInterLevel) return;
        var k = GameSettings.InterLevelInterval;
        // 0 never passes, -1 always does; other steps by remainder.
        var remainder = k switch
        {
            0 => c,
            -1 => 0,
            _ => c % k,
        };
        if (remainder != 0) return;
        KBXAds.ShowInterstitial(null, false);
        EngineLog.Info("showInter");
    }
}
