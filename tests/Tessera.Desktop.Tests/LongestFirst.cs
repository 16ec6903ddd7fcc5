using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tessera.Desktop.Tests.LongestFirst", "Tessera.Desktop.Tests")]

namespace Tessera.Desktop.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that with classes running in parallel the run does not end
/// waiting on one long class started last. Seconds are one measured run on a loaded machine; a class not listed
/// counts as middling. Only the order changes: a wrong figure costs time, never a result.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private static readonly Dictionary<string, int> Seconds = new(StringComparer.Ordinal)
    {
        ["GameScreensWindowTests"] = 39, ["LevelWindowTests"] = 33, ["AdInterstitialWindowTests"] = 30,
        ["MonetisationWindowTests"] = 30, ["StartupChainWindowTests"] = 30, ["AdReviveWindowTests"] = 29,
        ["InspectorWindowTests"] = 27, ["ProcessTests"] = 25, ["ConsentWindowTests"] = 12, ["ConsentDeclinedWindowTests"] = 16,
        ["AdHintRefillWindowTests"] = 18, ["DemoWindowTests"] = 17, ["DebugConsoleWindowTests"] = 16,
        ["DesktopWindowBehaviourTests"] = 15, ["KeyboardWindowTests"] = 13, ["SeedReplayTests"] = 9,
        ["AdBannerWindowTests"] = 9, ["StandaloneServicesTests"] = 2, ["WindowPlacementTests"] = 0,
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
