using System.Globalization;
using KBX.Core;
using Tessera.Engine;

namespace KBX.Review;

/// <summary>
/// Asks the player once per install to rate the game, in place of an interstitial: either the store's review
/// dialog at once, or first the SDK's rating panel whose yes answer leads to the store dialog. The moment is a
/// number of finished levels or a session number from the remote configuration.
/// </summary>
public sealed class KBXReview : AutoSingletonMono<KBXReview>
{
    public const string ObjectName = "_KBX_Review";

    private int _lastShowedLevel;

    /// <summary>The rating panel (built with the review object).</summary>
    public RateUsPanelMiddle? RateUsPanel { get; set; }

    private static Log L => Log.Instance;
    private static IMonetisationAnalytics Analytics => MonetisationAnalytics.Current;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.Name = ObjectName;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (!RateUsPanel.Alive())
        {
            var panelObject = new SceneObject("RateUsPanel", Transform);
            RateUsPanel = panelObject.AddComponent<RateUsPanelMiddle>();
        }
    }

    /// <summary>Whether the prompt is due now (asked before each interstitial).</summary>
    public bool ShouldShowThisLevel()
    {
        var level = ReviewSettings.ShowLevel;
        var session = ReviewSettings.ShowSession;
        var type = ReviewSettings.ShowType;
        var shown = KeyValueStorage.Instance.HasKey(StorageKeys.RateUsShown);
        var a = Analytics;
        L.Debug(string.Format(CultureInfo.InvariantCulture,
            "Trying to show RateUS: ShowedBefore: {0} ShowType: {1} ShowLevel: {2} ShowSession: {3} PlayCount: {4} CurrentSession: {5}",
            shown, type, level, session, a.PlayCount, a.AmountSession), "ShouldShowThisLevel");
        if (shown) return false;
        if (session == -1) return level != -1 && a.PlayCount == level;
        return level == -1 && a.AmountSession == session && a.SessionCompletedLevelCount == 1;
    }

    /// <summary>Shows the prompt; the flag is written whatever the player answers.</summary>
    public void Show()
    {
        L.Debug("Showing rate us", "Show");
        if (ReviewSettings.ShowType != 0) KBXStoreReview.Begin();
        else RateUsPanel?.Open();
        _lastShowedLevel = Analytics.PlayCount;
        Analytics.SendRateUsImpression();
        KeyValueStorage.Instance.SetInt(StorageKeys.RateUsShown, 1);
    }

    public void OnNoButtonClicked()
    {
        RateUsPanel?.Close();
        Analytics.LogRateUsChoice(Analytics.AmountSession, _lastShowedLevel, false);
    }

    public void OnYesButtonClicked()
    {
        Analytics.LogRateUsChoice(Analytics.AmountSession, _lastShowedLevel, true);
        if (RateUsPanel is { } panel) panel.OnYes(() => KBXStoreReview.Begin());
        else KBXStoreReview.Begin();
    }
}
