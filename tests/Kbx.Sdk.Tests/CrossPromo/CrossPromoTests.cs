/*
 * Runs KBXCrossPromo, its panel and the "more games" button against local services, from the offer
 * request to the video on screen. Init asks for offers, takes the first one that is not installed
 * and has a safe video name, downloads the video and then raises the ready event; a cached offer
 * that is still fresh skips the requests. The state lives in two storage keys, the offer and its
 * cache time, plus one video file in the cache folder. Creating the instance reads and expires
 * that state, so tests seed it before calling Promo(). Work that goes over the network is awaited
 * with Pump.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.Network;
using KBX.UI.CrossPromotion;
using Tessera.Engine;
using Tessera.LocalServices;
using Tessera.Platform;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class CrossPromoTests : MonetisationTest
{
    private const long Day = 86_400_000;

    public CrossPromoTests(ServicesFixture fixture) : base(fixture) { }

    private string CacheFolder => Path.Combine(DataFolder, KBXCrossPromo.FolderName);

    /// <summary>
    /// Number of ready events seen, so a test can tell one event from a repeated one.
    /// </summary>
    private int _ready;

    /// <summary>
    /// Subscribes before the first access to Instance, so an event raised during creation would be
    /// counted too. Call it once per test: a second call adds another handler and each event would
    /// then count twice.
    /// </summary>
    private KBXCrossPromo Promo()
    {
        KBXCrossPromo.OnCrossPromotionReady += () => _ready++;
        return KBXCrossPromo.Instance!;
    }

    /// <summary>
    /// Looks at the offer key only; the cache time is a separate key and is checked separately.
    /// </summary>
    private static bool Stored => KeyValueStorage.Instance.HasKey(StorageKeys.CrossPromo);

    /// <summary>
    /// Matches by prefix, so "/crosspromo" covers the offer request as well as downloads under
    /// "/crosspromo/videos".
    /// </summary>
    private IEnumerable<ReceivedRequest> Requests(string pathStart) => Services.Received.Where(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>Every file and folder under the data folder, relative, sorted.</summary>
    private string[] Tree() => Directory.EnumerateFileSystemEntries(DataFolder, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(DataFolder, p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Stores an offer as if it had been cached <paramref name="age"/> ago, with its video file.</summary>
    private string CacheOffer(TimeSpan age, string gameId = "gem-cascade")
    {
        var offer = new GetCrossPromotionResponse
        {
            GameId = gameId, GameName = "Gem Cascade", AndroidBundleId = "com.kbx.gemcascade", Text = "Gems!",
            ButtonText = "PLAY", Url = Services.Urls.CrossPromotion + "/videos/gem-cascade.mp4",
            ImpressionUrl = Services.Urls.Root + "/track/impression/gem", ClickUrl = Services.Urls.Root + "/track/click/gem",
            Creative = "c1",
        };
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromo, JsonSerializer.Serialize(offer));
        // Written as Unix-style milliseconds in invariant text. An age of 59 days is 5,097,600,000
        // ms, more than an int can hold, hence the cast to long.
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromoCacheTime,
            (Now - (long)age.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
        // The seeding usually happens before the instance exists, so the folder may not be there
        // yet.
        Directory.CreateDirectory(CacheFolder);
        var path = Path.Combine(CacheFolder, gameId + ".mp4");
        // The same sample video is copied whatever the game id. File.Copy throws if the target
        // exists, so cache an id only once per test.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Promo", "gem-cascade.mp4"), path);
        return path;
    }

    /// <summary>
    /// Replaces the service's offer list. Order matters, because the first usable offer wins.
    /// </summary>
    private void AnswerOffers(params JsonObject[] offers) =>
        Services.Answers.Set(Endpoints.CrossPromotion, new EndpointAnswer { Body = new JsonArray(offers) });

    /// <summary>
    /// Only the id, the address and the bundle vary; the rest is filler, so a refusal can be traced
    /// to the video name.
    /// </summary>
    private JsonObject Offer(string gameId, string url, string bundle = "com.kbx.other") => new()
    {
        ["android_bundle_id"] = bundle, ["app_store_id"] = "1", ["button_text"] = "GO", ["format"] = 0, ["text"] = "t",
        ["url"] = url, ["impression_url"] = "", ["click_url"] = "", ["game_id"] = gameId, ["game_name"] = "Evil",
        ["creative"] = "x",
    };

    [Fact]
    public void The_first_offer_not_installed_is_chosen_and_its_video_downloaded()
    {
        // Marks the gem-cascade app as installed, so the choice has to move on to harbor-rush.
        InstalledApps.Current = new InstalledApps(["com.kbx.gemcascade"]);
        var promo = Promo();

        promo.Init("ad-1");
        Assert.True(Pump(() => _ready == 1));

        Assert.True(promo.IsReady());
        Assert.Equal("harbor-rush", promo.Game()!.GameId);
        var video = Path.Combine(CacheFolder, "harbor-rush.mp4");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Promo", "harbor-rush.mp4")), File.ReadAllBytes(video));
        // Exact equality works only because the test clock stands still between the download and
        // this check.
        Assert.Equal(Now.ToString(CultureInfo.InvariantCulture), KeyValueStorage.Instance.GetString(StorageKeys.CrossPromoCacheTime));
        Assert.Contains(Logs.Messages, m => m.Contains("Skipping installed app Gem Cascade (gem-cascade)"));
        // First() picks the offer request, since the video download that follows matches the same
        // prefix.
        var sent = JsonNode.Parse(Requests("/crosspromo").First().Json!)!;
        Assert.Equal(("v1", "ad-1", "game-42"), (sent["version"]!.GetValue<string>(), sent["idfa"]!.GetValue<string>(), sent["zvq_id"]!.GetValue<string>()));
    }

    [Fact]
    public void With_every_app_installed_nothing_is_downloaded_and_the_stored_offer_goes()
    {
        CacheOffer(TimeSpan.FromDays(61));   // an old offer, dropped at creation
        InstalledApps.Current = new InstalledApps(Services.Offers.Select(o => o.AndroidBundleId));
        var promo = Promo();
        // Creation has already removed the old offer, so without this placeholder the wait below
        // would succeed at once and prove nothing.
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromo, "{}");

        promo.Init("ad-1");
        Assert.True(Pump(() => !Stored));

        Assert.False(promo.IsReady());
        Assert.Contains(Logs.Messages, m => m.Contains("this device has all of them installed"));
        Assert.Empty(Requests("/crosspromo/videos"));
        // Only the empty folder is left, so the expired offer's video is gone too.
        Assert.Equal([KBXCrossPromo.FolderName], Tree());
    }

    [Fact]
    public void A_video_cached_59_days_ago_is_used_without_any_request()
    {
        // With the 61-day test below, this brackets the expiry limit from both sides.
        var video = CacheOffer(TimeSpan.FromDays(59));
        var promo = Promo();
        Assert.True(promo.IsReady());

        promo.Init("ad-1");

        // Checked without pumping: for a cached video the event has been raised by the time Init
        // returns.
        Assert.Equal(1, _ready);
        Assert.Empty(Requests("/crosspromo"));
        Assert.True(File.Exists(video));
    }

    [Fact]
    public void A_video_cached_61_days_ago_is_dropped_with_its_file_and_a_new_request_follows()
    {
        var video = CacheOffer(TimeSpan.FromDays(61));
        var promo = Promo();

        // These checks come before Init, so they show that creation alone drops the offer, its
        // time and its file.
        Assert.False(promo.IsReady());
        Assert.Null(promo.Game());
        Assert.False(File.Exists(video));
        Assert.False(KeyValueStorage.Instance.HasKey(StorageKeys.CrossPromoCacheTime));
        Assert.False(Stored);

        promo.Init("ad-1");
        Assert.True(Pump(() => _ready == 1));
        // Counts POST only, because the video download has the same path prefix.
        Assert.Single(Requests("/crosspromo"), r => r.Method == "POST");
    }

    [Fact]
    public void A_stored_cache_time_that_is_not_a_number_counts_as_expired()
    {
        // One day old is well within the limit, so only the unreadable time can cause the drop.
        var video = CacheOffer(TimeSpan.FromDays(1));
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromoCacheTime, "yesterday");
        var promo = Promo();
        Assert.False(promo.IsReady());
        Assert.False(File.Exists(video));
        Assert.Contains(Logs.Messages, m => m.Contains("[WARN]") && m.Contains("'yesterday' is not a number"));
    }

    [Fact]
    public void A_stored_offer_that_does_not_decode_starts_without_an_offer()
    {
        // Broken JSON must not make creation throw; it leaves the promo with no game.
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromo, "{not json");
        var promo = Promo();
        Assert.Null(promo.Game());
        Assert.False(promo.IsReady());
    }

    /// <summary>
    /// Pairs of game id and video path that must be refused. The ids try to climb out of the
    /// folder, name an absolute path (Path.Combine drops the folder when the second part is
    /// rooted), are bare dots or contain a space. The addresses have no extension, a wrong one, or
    /// a trailing slash that leaves the last segment empty.
    /// </summary>
    public static TheoryData<string, string> MaliciousOffers => new()
    {
        { "../../prefs", "/videos/gem-cascade.mp4" },
        { "/tmp/tessera-evil", "/videos/gem-cascade.mp4" },
        { "..", "/videos/gem-cascade.mp4" },
        { "gem cascade", "/videos/gem-cascade.mp4" },
        { "gem-cascade", "/videos/gem-cascade" },
        { "gem-cascade", "/videos/install.sh" },
        { "gem-cascade", "/videos/gem-cascade.mp4/" },
    };

    [Theory]
    [MemberData(nameof(MaliciousOffers))]
    public void Offers_whose_video_name_is_not_safe_are_refused_and_nothing_is_written(string gameId, string urlPath)
    {
        var promo = Promo();
        // Taken after creation, so the cache folder is already part of the snapshot.
        var before = Tree();
        AnswerOffers(Offer(gameId, Services.Urls.CrossPromotion + urlPath));

        promo.Init("ad-1");
        // A refused offer ends in the same message as an installed one, so that line marks the end
        // of the selection.
        Assert.True(Pump(() => Requests("/crosspromo").Any(r => r.Status == 200) && Logs.Contains("this device has all of them installed")));
        // Leaves time for a download started by mistake to reach the service before its absence is
        // asserted.
        Host.RunFor(0.2f);

        Assert.Contains(Logs.Messages, m => m.Contains("[WARN]") && m.Contains("not a safe file name"));
        Assert.DoesNotContain(Services.Received, r => r.Method == "GET");
        Assert.False(promo.IsReady());
        Assert.False(Stored);
        Assert.Equal(before, Tree());
        // Enumerating throws if the folder is missing, so this also requires that the folder
        // itself still exists.
        Assert.Empty(Directory.EnumerateFileSystemEntries(CacheFolder));
    }

    [Fact]
    public void An_unsafe_offer_is_skipped_for_the_next_safe_one()
    {
        var promo = Promo();
        AnswerOffers(Offer("../../prefs", Services.Urls.CrossPromotion + "/videos/gem-cascade.mp4"),
            Offer("harbor-rush", Services.Urls.CrossPromotion + "/videos/harbor-rush.mp4", "com.kbx.harborrush"));
        promo.Init("ad-1");
        Assert.True(Pump(() => _ready == 1));
        // The whole tree is compared, so a file written for the refused offer anywhere under the
        // data folder would fail the test.
        Assert.Equal([KBXCrossPromo.FolderName, Path.Combine(KBXCrossPromo.FolderName, "harbor-rush.mp4")], Tree());
    }

    [Fact]
    public void Deleting_local_data_never_reaches_outside_the_cache_folder()
    {
        // This is exactly the file that "../prefs" plus ".mp4" resolves to from the cache folder,
        // so an unchecked delete would remove it.
        var outside = Path.Combine(DataFolder, "prefs.mp4");
        File.WriteAllText(outside, "keep me");
        CacheOffer(TimeSpan.FromDays(1));
        // A stored offer tampered with after it was cached.
        var offer = JsonNode.Parse(KeyValueStorage.Instance.GetString(StorageKeys.CrossPromo))!;
        offer["game_id"] = "../prefs";
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromo, offer.ToJsonString());
        // Created only after the tampering, because the stored offer is read at creation.
        var promo = Promo();

        promo.DeleteLocalData();

        Assert.Equal("keep me", File.ReadAllText(outside));
        // The stored offer is removed even though deleting its file was refused.
        Assert.False(Stored);
        Assert.Contains(Logs.Messages, m => m.Contains("Not deleting cross promo video"));
    }

    [Fact]
    public void A_failed_download_forgets_the_offer()
    {
        var promo = Promo();
        // The name is acceptable but the service has no such video, so the offer passes selection
        // and fails only in the download.
        AnswerOffers(Offer("gone", Services.Urls.CrossPromotion + "/videos/gone.mp4"));
        promo.Init("ad-1");
        Assert.True(Pump(() => Logs.Contains("Error downloading cross promo video")));
        Assert.Null(promo.Game());
        Assert.False(Stored);
        Assert.False(promo.IsReady());
    }

    [Fact]
    public void A_service_error_deletes_the_local_data()
    {
        var promo = Promo();
        // A placeholder stored after creation, so that its removal can be seen.
        KeyValueStorage.Instance.SetString(StorageKeys.CrossPromo, "{}");
        Services.Answers.Set(Endpoints.CrossPromotion, new EndpointAnswer { Status = 500 });
        promo.Init("ad-1");
        Assert.True(Pump(() => Logs.Contains("Cross Promotion returned error!")));
        Assert.False(Stored);
    }

    [Fact]
    public void The_service_refuses_a_request_with_wrong_members()
    {
        // Leaves this request as the only recorded one, which Single() below depends on.
        Services.ClearReceived();
        var done = false;
        // Either callback ends the wait; the verdict comes from the status the service recorded.
        RequestRunner.Post<LTVPredictionLike, JsonElement>(RequestType.CrossPromo, new LTVPredictionLike(), false, _ => done = true, _ => done = true);
        Assert.True(Pump(() => done));
        Assert.Equal(400, Services.Received.Single().Status);
    }

    /// <summary>
    /// A request body whose single member is not one the cross promo service accepts.
    /// </summary>
    private sealed class LTVPredictionLike
    {
        public string user_id { get; set; } = "u";
    }

    [Fact]
    public void Show_without_a_stored_offer_hides_the_panel()
    {
        var panel = CrossPromotionPanel.Instance!;
        // Switched on first, so that Show has something visible to hide.
        panel.CrossPromoGO.SetActive(true);
        panel.Show();
        Assert.False(panel.IsShowing);
        Assert.False(panel.VideoPlayer.IsPlaying);
    }

    [Fact]
    public void The_panel_plays_the_video_reports_the_impression_and_opens_the_store_on_click()
    {
        Assert.True(FfmpegVideoDecoder.IsAvailable(), "ffmpeg is needed for video playback (test.sh installs it)");
        VideoPlayer.Decoder = new FfmpegVideoDecoder();
        Uri? opened = null;
        // Keeps the store address for the assertion instead of opening it.
        Application.UrlOpener = u => opened = u;
        // A cached offer is enough for the panel, so the test needs no Init and no offer request.
        CacheOffer(TimeSpan.FromDays(2));
        var promo = Promo();
        var panel = CrossPromotionPanel.Instance!;

        panel.Show();
        Assert.True(panel.IsShowing);
        Assert.Equal("Gems!", panel.HeadlineText.Text);
        Assert.Equal("PLAY", panel.ButtonText.Text);
        Assert.True(Pump(() => panel.VideoPlayer.FramesShown > 0, 20));
        // The version changes as frames are drawn, so comparing it later proves that the picture
        // moves and not just that a frame counter rises.
        var first = panel.Picture.Source!.Version;
        Assert.True(Pump(() => panel.VideoPlayer.FramesShown > 30, 20));
        Assert.NotEqual(first, panel.Picture.Source.Version);
        Assert.Equal((360, 640), (panel.Picture.Source.Width, panel.Picture.Source.Height));
        var impression = Assert.Single(Analytics.OfType("cross_promo_impression"));
        Assert.Equal(("gem-cascade", "Gem Cascade", "c1"), (impression["game_id"], impression["game_name"], impression["creative"]));
        // The tracking request goes over the network and has to be awaited, while the analytics
        // event above is there already.
        Assert.True(Pump(() => Requests("/track/impression/gem").Any()));

        panel.PlayButton.Click();
        Assert.Single(Analytics.OfType("cross_promo_click"));
        // The store address is built from the offer's Android bundle id, not from its own Url,
        // which points to the video.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.kbx.gemcascade", opened?.AbsoluteUri);
        Assert.True(Pump(() => Requests("/track/click/gem").Any()));

        panel.CloseButton.Click();
        Assert.False(panel.IsShowing);
        Assert.False(panel.VideoPlayer.IsPlaying);
        // Closing the panel does not use up the offer, so it can be shown again.
        Assert.True(promo.IsReady());
    }

    [Fact]
    public void A_video_that_cannot_be_decoded_hides_the_panel()
    {
        Assert.True(FfmpegVideoDecoder.IsAvailable(), "ffmpeg is needed for video playback (test.sh installs it)");
        VideoPlayer.Decoder = new FfmpegVideoDecoder();
        var video = CacheOffer(TimeSpan.FromDays(2));
        // The file exists and the offer is fresh, so nothing is wrong until the decoder reads it.
        File.WriteAllText(video, "not a video");
        Promo();
        var panel = CrossPromotionPanel.Instance!;
        panel.Show();
        Assert.True(Pump(() => !panel.IsShowing, 20));
        Assert.Contains(Logs.Messages, m => m.Contains("VideoPlayer: error: "));
        // The impression depends on the video really playing, so a failed one must not be
        // reported.
        Assert.Empty(Analytics.OfType("cross_promo_impression"));
    }

    [Fact]
    public void The_more_games_button_shows_only_while_a_video_is_ready()
    {
        var canvas = new SceneObject("Lobby");
        canvas.AddComponent<Canvas>();
        // Attached before any offer is ready, so the button has to react to the change and not
        // only check once.
        var button = MoreGamesButton.Attach(canvas, Vector2Zero, Vector2Zero);
        Assert.False(button.IsShown);

        // Uses the instance directly, since the button itself is the sign of readiness here.
        KBXCrossPromo.Instance!.Init("ad-1");
        Assert.True(Pump(() => button.IsShown));
        button.Button.Click();
        Assert.True(CrossPromotionPanel.Instance!.IsShowing);
    }

    private static System.Numerics.Vector2 Vector2Zero => System.Numerics.Vector2.Zero;
}
