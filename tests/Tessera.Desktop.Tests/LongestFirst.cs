using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tessera.Desktop.Tests.LongestFirst", "Tessera.Desktop.Tests")]

namespace Tessera.Desktop.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that with classes running in parallel the run does not end
/// waiting on one long class started last. Seconds are the mean of three measured runs on a loaded machine (load
/// 30-50, docs/arch/wintests.md); a class not listed counts as middling. Only the order changes: a wrong figure costs time, never a result.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private static readonly Dictionary<string, int> Seconds = new(StringComparer.Ordinal)
    {
        ["IdleWindowTests"] = 17, ["AdInterstitialWindowTests"] = 14, ["LevelWindowTests"] = 13,
        ["AdReviveWindowTests"] = 12, ["InspectorWindowTests"] = 11, ["MonetisationWindowTests"] = 11,
        ["RatingPanelNoWindowTests"] = 10, ["EditorWindowTests"] = 10, ["GiftClaimWindowTests"] = 10,
        ["StartupChainWindowTests"] = 10, ["WinScreenWindowTests"] = 9, ["LobbyHoverWindowTests"] = 9,
        ["HolderWarningWindowTests"] = 8, ["AdHintRefillWindowTests"] = 8, ["ConsentSettingsWindowTests"] = 8,
        ["TutorialScreenWindowTests"] = 8, ["DebugConsoleWindowTests"] = 7, ["DesktopWindowPlaceTests"] = 7,
        ["DemoWindowTests"] = 7, ["KeyboardWindowTests"] = 7, ["FeelWindowTests"] = 7,
        ["ConsentDeclinedWindowTests"] = 6, ["AdBannerWindowTests"] = 6, ["ProcessSignalTests"] = 6,
        ["SettingsWindowTests"] = 6, ["LevelMidgameWindowTests"] = 6, ["GameScreensWindowTests"] = 6,
        ["HeadlessRemoteSettingsTests"] = 5, ["StartupChainOfflineWindowTests"] = 5,
        ["SettingsScreenWindowTests"] = 5, ["ConsentAcceptedWindowTests"] = 5, ["DesktopWindowBehaviourTests"] = 5,
        ["CrossPromotionWindowTests"] = 4, ["DemoPointerWindowTests"] = 4, ["PrivacyLinkWindowTests"] = 3,
        ["SeedReplayTests"] = 3, ["ConsentWindowTests"] = 3, ["LobbyWindowTests"] = 3, ["AtlasPackingTests"] = 2,
        ["StandaloneServicesTests"] = 2, ["LobbyFontWindowTests"] = 2, ["DebugConsoleWheelWindowTests"] = 2,
        ["ProcessTests"] = 1, ["WindowPlacementTests"] = 0,
        ["UnseenSpriteWindowTests"] = 13, ["SpriteDetailWindowTests"] = 2,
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
