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
        ["SettingsWindowTests"] = 42, ["MonetisationWindowTests"] = 37,
        ["GameScreensWindowTests"] = 29, ["LevelWindowTests"] = 28,
        ["AdInterstitialWindowTests"] = 26, ["FeelWindowTests"] = 25, ["AdReviveWindowTests"] = 21,
        ["StartupChainWindowTests"] = 21, ["DesktopWindowBehaviourTests"] = 21, ["DemoWindowTests"] = 21,
        ["InspectorWindowTests"] = 19, ["ConsentDeclinedWindowTests"] = 18, ["ProcessTests"] = 18,
        ["AdHintRefillWindowTests"] = 17, ["EditorWindowTests"] = 16, ["ConsentWindowTests"] = 14,
        ["KeyboardWindowTests"] = 14, ["AdBannerWindowTests"] = 10, ["DebugConsoleWindowTests"] = 10,
        ["SeedReplayTests"] = 10, ["StandaloneServicesTests"] = 4, ["DebugConsoleWheelWindowTests"] = 3,
        ["WindowPlacementTests"] = 0,
    };

    private const int Unknown = 15;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Cost).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Cost(ITestCollection c)
    {
        var name = c.DisplayName;
        var dot = name.LastIndexOf('.');
        return Seconds.TryGetValue(dot >= 0 ? name[(dot + 1)..] : name, out var s) ? s : Unknown;
    }
}
