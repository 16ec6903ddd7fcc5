/*
 * Follows analytics events from a played level through the local services to the inspector page.
 * InitializeAsync starts the services, points the settings at their addresses and only then
 * creates the engine host. The test starts the SDK, plays the board with PlayTutorial, and uses
 * Pump to wait until the events have arrived. Only after that does it load the page in Chromium
 * and check the cards, since the dump is a single snapshot. Engine settings and hosts are static,
 * so they are reset before and after.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using KBX.Core;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.LocalServices;
using Xunit;

namespace Tessera.Inspector.Tests;

/// <summary>
/// The tutorial is played headlessly with the SDK started against the local services; the events inspector page,
/// loaded in a real headless Chromium, lists the session's start and the level's start and win.
/// </summary>
public sealed partial class InspectorPageTests : IAsyncLifetime
{
    /// <summary>
    /// Given to both the services and the client settings, so that the two sides agree.
    /// </summary>
    private const string Key = "inspector-tests-key-0123456789ab";
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-inspector-").FullName;
    private LocalServicesHost _services = null!;
    private EngineHost _host = null!;

    public async Task InitializeAsync()
    {
        // Comes first, because it would otherwise undo the static settings made below.
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _services = await LocalServicesHost.StartAsync(new LocalServicesOptions { RequestKey = Key, DataDirectory = _dir });
        var u = _services.Urls;
        // The addresses are known only once the services have started, and the settings must be in
        // place before the test calls KBX.Init.
        Settings.Instance = new Settings
        {
            ZVQGameId = "tessera",
            RequestKey = Key,
            Hosts = new ServiceHosts
            {
                Consent = u.Consent, Configuration = u.Configuration, Analytics = u.Analytics, Identity = u.Identity,
                CrossPromotion = u.CrossPromotion, Prediction = u.Prediction, InstallRegistration = u.InstallRegistration,
            },
        };
        Tessera.Platform.BackendAnalytics.Current =
            new Tessera.Platform.HttpBackendAnalytics(new Uri(u.Root + AnalyticsEndpoints.BackendAnalyticsPath));
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        _host = new EngineHost();
    }

    public async Task DisposeAsync()
    {
        (Tessera.Platform.BackendAnalytics.Current as IDisposable)?.Dispose();
        // The client side is torn down before the services it talks to, and the data folder is
        // deleted last, once the services are disposed. A failed delete with an IOException does
        // not fail the test.
        EngineHost.ResetStatics();
        await _services.DisposeAsync();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Frames until the condition holds; answers arrive on the wall clock, so the thread yields between frames.</summary>
    private bool Pump(Func<bool> condition, double wallSeconds = 30)
    {
        // The condition is tested before the first frame, so one that already holds costs no step.
        // On timeout the result is false and the caller's assert supplies the message.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) return false;
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Taps the first active tile on the board until none is left. The list is queried again each
    /// round because a tap changes which tiles qualify.
    /// </summary>
    private void PlayTutorial(GameSceneObjects scene)
    {
        var board = scene.Board.board!;
        var guard = 0;
        while (board.GetAllTilesInList().Select(t => (TileController)t.tileController!)
                   .FirstOrDefault(t => t.IsInBoard && t.IsActive) is { } tile)
        {
            // Stops a board that never empties: at most 199 taps are made before the test fails.
            Assert.True(++guard < 200, "the tutorial did not end");
            var at = scene.Camera.WorldToScreenPoint(tile.boxCollider.Transform.Position);
            // Press and release are queued in separate frames, so that the engine sees a tap as
            // two events. The half second afterwards lets the move play out before the next tile
            // is chosen.
            _host.Input.QueuePress(at);
            _host.Step(1f / 60f);
            _host.Input.QueueRelease(at);
            _host.Step(0.05f);
            _host.RunFor(0.5);
        }
        _host.RunFor(1.5);
    }

    /// <summary>
    /// The lazy match ends at the first closing details and div pair, so each card is its own
    /// match; Singleline lets the dot cross line breaks inside a card.
    /// </summary>
    [GeneratedRegex("""<div class="card event" data-type="level_event">.*?</details></div>""", RegexOptions.Singleline)]
    private static partial Regex LevelCard();

    [ChromiumFact]
    public void The_inspector_lists_the_session_and_the_tutorials_start_and_win()
    {
        KBX.Core.KBX.Init();
        // The scene is built only after analytics has started, and the user id read later also
        // needs it.
        Assert.True(Pump(() => KBXAnalytics.Current?.DidInit == true), "analytics did not start");
        var scene = GameScene.Build(autoStart: true);
        // Cleared before the first frame is stepped, so PlayTutorial can tap tiles in list order.
        scene.Mode.TutorialController = null;
        _host.Step(1f / 60f);
        _host.RunFor(2);
        PlayTutorial(scene);
        Assert.Equal(LevelState.LevelWon, scene.LevelManager.levelState);
        var user = KBXAnalytics.Current!.UserData!.UserId;
        // Waits for exactly two level events of this user, the start and the win, and for at least
        // two mirrored entries, as the page checks below need both kinds.
        Assert.True(Pump(() => _services.Events.Recent(1000).Count(e => e.UserId == user && e.EventType == "level_event") == 2
                               && _services.Mirror().Count() >= 2), "the level events did not arrive");

        var all = HeadlessChromium.DumpDom(_services.Urls.Root + AnalyticsEndpoints.InspectorPath);
        Assert.Contains("<h1>Events inspector</h1>", all, StringComparison.Ordinal);
        // A raw string cannot end in a quote right before its closing quotes, so a space separates
        // them and TrimEnd removes it.
        Assert.Contains("""data-type="first_open" """.TrimEnd(), all, StringComparison.Ordinal);
        Assert.Contains("""data-type="session_start" """.TrimEnd(), all, StringComparison.Ordinal);

        var levels = HeadlessChromium.DumpDom(_services.Urls.Root + AnalyticsEndpoints.InspectorPath + "?type=level_event");
        var cards = LevelCard().Matches(levels).Select(m => m.Value).ToList();
        Assert.Equal(2, cards.Count);
        // Newest first: the win, then the start; both for the tutorial's layout.
        Assert.Contains("""<td class="k">status</td><td>1</td>""", cards[0], StringComparison.Ordinal);
        Assert.Contains("""<td class="k">status</td><td>2</td>""", cards[1], StringComparison.Ordinal);
        Assert.All(cards, c => Assert.Contains("""<td class="k">level</td><td>1000</td>""", c, StringComparison.Ordinal));
        // Shows that the type filter works: the unfiltered page did contain this card.
        Assert.DoesNotContain("data-type=\"session_start\"", levels, StringComparison.Ordinal);
        Assert.Contains("""<div class="card mirror" data-name="level_event">""", levels, StringComparison.Ordinal);

        // A look at the page for the documentation (kept beside the test binaries).
        HeadlessChromium.Screenshot(_services.Urls.Root + AnalyticsEndpoints.InspectorPath, Path.Combine(AppContext.BaseDirectory, "events-inspector.png"), 1280, 1000);
    }
}
