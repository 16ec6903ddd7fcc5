using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tessera.Desktop.Tests.LongestFirst", "Tessera.Desktop.Tests")]

namespace Tessera.Desktop.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that with classes running in parallel the run does not end
/// waiting on one long class started last. Seconds are the mean of two measured runs on a loaded machine; a class not listed
/// counts as middling. Only the order changes: a wrong figure costs time, never a result.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private static readonly Dictionary<string, int> Seconds = new(StringComparer.Ordinal)
    {
        ["AdReviveWindowTests"] = 20, ["AdInterstitialWindowTests"] = 19, ["InspectorWindowTests"] = 17,
        ["AdHintRefillWindowTests"] = 15, ["MonetisationWindowTests"] = 15, ["IdleWindowTests"] = 14,
        ["GiftClaimWindowTests"] = 14, ["RatingPanelNoWindowTests"] = 13, ["HolderWarningWindowTests"] = 13,
        ["WinScreenWindowTests"] = 12, ["LevelWindowTests"] = 12, ["KeyboardWindowTests"] = 11,
        ["LevelMidgameWindowTests"] = 11, ["SettingsWindowTests"] = 10, ["TutorialScreenWindowTests"] = 10,
        ["EditorWindowTests"] = 10, ["FeelWindowTests"] = 9, ["StartupChainWindowTests"] = 9,
        ["SeedReplayTests"] = 8, ["DebugConsoleWindowTests"] = 8, ["LobbyHoverWindowTests"] = 8,
        ["SettingsScreenWindowTests"] = 8, ["AdBannerWindowTests"] = 8, ["ConsentSettingsWindowTests"] = 8,
        ["DemoWindowTests"] = 7, ["DesktopWindowPlaceTests"] = 7, ["ProcessSignalTests"] = 7,
        ["ConsentDeclinedWindowTests"] = 7, ["ConsentAcceptedWindowTests"] = 6, ["DesktopWindowBehaviourTests"] = 6,
        ["HeadlessRemoteSettingsTests"] = 6, ["GameScreensWindowTests"] = 6, ["CrossPromotionWindowTests"] = 6,
        ["PrivacyLinkWindowTests"] = 6, ["ConsentWindowTests"] = 5, ["DemoPointerWindowTests"] = 5,
        ["StartupChainOfflineWindowTests"] = 5, ["LobbyWindowTests"] = 5, ["LobbyFontWindowTests"] = 3,
        ["StandaloneServicesTests"] = 3, ["AtlasPackingTests"] = 3, ["DebugConsoleWheelWindowTests"] = 2,
        ["ProcessTests"] = 2, ["WindowPlacementTests"] = 0,
        ["UnseenSpriteWindowTests"] = 14, ["SpriteDetailWindowTests"] = 2,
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
