using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tessera.Desktop.Tests.LongestFirst", "Tessera.Desktop.Tests")]

namespace Tessera.Desktop.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that with classes running in parallel the run does not end
/// waiting on one long class started last. Seconds are the mean of three measured runs on a loaded machine (load
/// 40-47, docs/arch/wintests.md); a class not listed counts as middling. Only the order changes: a wrong figure
/// costs time, never a result.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private static readonly Dictionary<string, int> Seconds = new(StringComparer.Ordinal)
    {
        ["IdleWindowTests"] = 17, ["UnseenSpriteWindowTests"] = 14, ["AdInterstitialWindowTests"] = 13,
        ["LevelWindowTests"] = 12, ["InspectorWindowTests"] = 11, ["AdReviveWindowTests"] = 11,
        ["MonetisationWindowTests"] = 11, ["GiftClaimWindowTests"] = 10, ["EditorWindowTests"] = 10,
        ["WinScreenWindowTests"] = 10, ["RatingPanelNoWindowTests"] = 10, ["StartupChainWindowTests"] = 10,
        ["LobbyHoverWindowTests"] = 9, ["HolderWarningWindowTests"] = 8, ["ConsentSettingsWindowTests"] = 8,
        ["AdHintRefillWindowTests"] = 8, ["DesktopWindowPlaceTests"] = 8, ["DemoWindowTests"] = 7,
        ["DebugConsoleWindowTests"] = 7, ["TutorialScreenWindowTests"] = 7, ["ProcessSignalTests"] = 7,
        ["ConsentDeclinedWindowTests"] = 6, ["AtlasPackingTests"] = 6, ["HeadlessRemoteSettingsTests"] = 6,
        ["GameScreensWindowTests"] = 6, ["SettingsWindowTests"] = 6, ["FeelWindowTests"] = 6,
        ["StartupChainOfflineWindowTests"] = 6, ["LevelMidgameWindowTests"] = 6, ["AdBannerWindowTests"] = 6,
        ["KeyboardWindowTests"] = 5, ["DemoPointerWindowTests"] = 5, ["SettingsScreenWindowTests"] = 5,
        ["DesktopWindowBehaviourTests"] = 5, ["ConsentAcceptedWindowTests"] = 5, ["CrossPromotionWindowTests"] = 5,
        ["LobbyWindowTests"] = 5, ["PrivacyLinkWindowTests"] = 4, ["ConsentWindowTests"] = 4, ["SeedReplayTests"] = 3,
        ["DebugConsoleWheelWindowTests"] = 2, ["StandaloneServicesTests"] = 2, ["LobbyFontWindowTests"] = 2,
        ["SpriteDetailWindowTests"] = 2, ["ProcessTests"] = 1, ["WindowPlacementTests"] = 0,
    };

    private const int Unknown = 10;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Cost).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Cost(ITestCollection c)
    {
        var name = c.DisplayName;
        var dot = name.LastIndexOf('.');
        return Seconds.TryGetValue(dot >= 0 ? name[(dot + 1)..] : name, out var s) ? s : Unknown;
    }
}
