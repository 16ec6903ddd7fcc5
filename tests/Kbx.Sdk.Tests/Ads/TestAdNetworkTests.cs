/*
 * Tests TestAdNetwork by calling it directly, together with the local HTTP endpoint that supplies
 * creatives. A network has to be started and become ready before a requested unit can load; the
 * unit is then shown and later closed, and the events raised on the way are what most tests check.
 * Listen records those of the shared Network in _events, while tests that need other delays, fill
 * rates or creatives build a network of their own. Host advances the simulated time, whereas tests
 * that make real HTTP requests await them or wait with Pump.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tessera.Engine;
using Tessera.LocalServices;
using Tessera.Platform.Ads;
using Xunit;

namespace Kbx.Sdk.Tests.Ads;

/// <summary>The test network on its own: start-up, loading, no fill, display rules, impressions, its endpoint.</summary>
public sealed class TestAdNetworkTests(ServicesFixture fixture) : AdsTest(fixture)
{
    private static MediationStartOptions Options => new("u", MediationLogLevel.None, true, []);

    /// <summary>
    /// Holds the events in the order they were raised. xUnit creates a new instance for each test,
    /// so the list starts empty; the tests compare the texts exactly, so a change of wording in
    /// Listen breaks them.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Call it before Network.Start, or early events such as "ready" can be missed. Failed rewarded
    /// loads and banner events are not recorded, so a test that needs those must subscribe itself.
    /// </summary>
    private void Listen()
    {
        Network.Ready += () => _events.Add("ready");
        Network.InterstitialLoaded += id => _events.Add("inter loaded " + id);
        Network.InterstitialFailed += (id, e) => _events.Add("inter failed " + id + " " + e);
        Network.InterstitialClosed += id => _events.Add("inter closed " + id);
        Network.RewardedLoaded += id => _events.Add("rv loaded " + id);
        Network.RewardedRewarded += id => _events.Add("rv rewarded " + id);
        Network.RewardedClosed += id => _events.Add("rv closed " + id);
        Network.Impression += (id, d) => _events.Add("impression " + id + " " + d.Format);
    }

    /// <summary>
    /// The network becomes ready between 0.9 and 1.1 s, and a load takes between 0.45 and 0.55 s.
    /// The request made at 0 s therefore fails before the network is ready, and the ones made at
    /// 1.1 s succeed.
    /// </summary>
    [Fact]
    public void It_is_ready_after_its_delay_and_loads_each_unit_after_the_load_time()
    {
        Listen();
        Network.Start(Options);
        Network.RequestInterstitial("a");
        Host.RunFor(0.9);
        // A load asked for before ready fails after its load time; the unit's owner retries.
        Assert.Equal(["inter failed a SDK not initialized"], _events);
        Host.RunFor(0.2);
        Assert.Equal(["inter failed a SDK not initialized", "ready"], _events);
        Network.RequestInterstitial("a");
        Network.RequestInterstitial("b");
        Host.RunFor(0.45);
        Assert.False(Network.IsInterstitialReady("a"));
        Host.RunFor(0.1);
        // Skips the early failure and "ready", which leaves the two loads in the order they were
        // requested.
        Assert.Equal(["inter loaded a", "inter loaded b"], _events.Skip(2));
        Assert.True(Network.IsInterstitialReady("a"));
    }

    /// <summary>
    /// The fixed seed makes the draws repeatable. Half of 200 loads is 100, and the range of 70 to
    /// 130 leaves room for chance while still catching a rate that is ignored.
    /// </summary>
    [Fact]
    public void With_a_low_fill_rate_some_loads_answer_no_fill()
    {
        var network = new TestAdNetwork(new TestAdNetworkOptions { ReadyDelaySeconds = 0, LoadSeconds = 0.1, FillRate = 0.5, Seed = 3 },
            new FixedCreativeSource(Creatives));
        int filled = 0, empty = 0;
        network.RewardedLoaded += _ => filled++;
        network.RewardedFailed += (_, e) => { Assert.Equal(TestAdNetwork.NoFill, e); empty++; };
        network.Start(Options);
        // Even with a ready delay of 0, a frame is run before the first request so that the
        // network can become ready.
        Host.Step(1f / 60f);
        for (var i = 0; i < 200; i++)
        {
            network.RequestRewarded("u" + i);
            // Slightly longer than the 0.1 s load time, so each request is answered before the
            // next one is made.
            Host.RunFor(0.12);
        }
        // Every request must end in exactly one of the two events; a lost or doubled answer would
        // change the sum.
        Assert.Equal(200, filled + empty);
        Assert.InRange(filled, 70, 130);
    }

    /// <summary>
    /// The fill rate is 1, so chance cannot cause the failure; only the empty creative list can.
    /// The banner object still exists after the failure, without a creative.
    /// </summary>
    [Fact]
    public void Without_creatives_nothing_fills()
    {
        var network = new TestAdNetwork(new TestAdNetworkOptions { ReadyDelaySeconds = 0, FillRate = 1 }, new FixedCreativeSource([]));
        string? error = null;
        network.BannerFailed += (_, e) => error = e;
        network.Start(Options);
        Host.Step(1f / 60f);
        network.RequestBanner("b", BannerPosition.BottomCenter, 320, 50);
        Host.RunFor(2);
        Assert.Equal(TestAdNetwork.NoFill, error);
        Assert.Null(network.Banner!.Creative);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_three_seconds()
    {
        Listen();
        Network.Start(Options);
        Host.RunFor(1.1);
        Network.RequestInterstitial("a");
        Host.RunFor(0.6);
        Network.ShowInterstitial("a");
        // The impression is raised by showing the ad, not by closing it, and showing uses up the
        // loaded ad, so the unit is no longer ready.
        Assert.Equal("impression a Fullscreen", _events[^1]);
        Assert.False(Network.IsInterstitialReady("a"));
        Host.RunFor(2.9);
        Assert.False(Network.CanClose);
        // A refused Close returns false and leaves the ad open; 0.15 s later, at 3.05 s, the same
        // call succeeds.
        Assert.False(Network.Close());
        Host.RunFor(0.15);
        Assert.True(Network.Close());
        Assert.Equal("inter closed a", _events[^1]);
        Assert.Null(Network.Presentation);
    }

    /// <summary>
    /// The video lasts 6 s, so 3 s are left at half time and the reward has come by 6.1 s, before
    /// the close. In the second round it is closed after 2 s: a rewarded video has no 3 s minimum
    /// like an interstitial, but it raises no reward.
    /// </summary>
    [Fact]
    public void A_rewarded_video_counts_down_rewards_at_its_end_and_closing_early_forfeits()
    {
        Listen();
        Network.Start(Options);
        Host.RunFor(1.1);
        Network.RequestRewarded("r");
        Host.RunFor(0.6);
        Network.ShowRewarded("r");
        Assert.Equal(6, Network.RewardedSecondsLeft, 1);
        Host.RunFor(3);
        Assert.Equal(3, Network.RewardedSecondsLeft, 1);
        Host.RunFor(3.1);
        Assert.True(Network.Presentation!.RewardGranted);
        Assert.True(Network.Close());
        Assert.Equal(["rv rewarded r", "rv closed r"], _events.TakeLast(2));

        _events.Clear();
        // The first showing used up the loaded video, so the unit has to be requested again.
        Network.RequestRewarded("r");
        Host.RunFor(0.6);
        Network.ShowRewarded("r");
        Host.RunFor(2);
        Assert.True(Network.Close());
        Assert.Equal(["rv loaded r", "impression r Rewarded Video", "rv closed r"], _events);
    }

    /// <summary>
    /// A usable value sets both limits, so "3" gives 3 and 3, and values outside the range move to
    /// the nearer end: 0.2 becomes 1 and 40 becomes 15. NaN and Infinity parse as doubles in .NET,
    /// so parsing alone does not rule them out; Infinity gives the defaults, not 15.
    /// </summary>
    [Theory]
    [InlineData(null, 5, 15)]            // unset: every video 5 to 15 s
    [InlineData("3", 3, 3)]
    [InlineData("1", 1, 1)]
    [InlineData("0.2", 1, 1)]            // a second at the least
    [InlineData("-4", 1, 1)]
    [InlineData("40", 15, 15)]
    [InlineData("NaN", 5, 15)]           // not a length: the defaults
    [InlineData("Infinity", 5, 15)]
    [InlineData("five", 5, 15)]
    [InlineData("", 5, 15)]
    public void The_video_length_from_the_environment_is_kept_between_one_and_fifteen_seconds(string? value, double min, double max)
    {
        // The lookup is passed in as a function, so the test leaves the real process environment
        // alone; other names come back as unset.
        var o = TestAdNetworkOptions.FromEnvironment(name => name == "TESSERA_ADS_VIDEO_SECONDS" ? value : null);
        Assert.Equal(min, o.RewardedMinSeconds);
        Assert.Equal(max, o.RewardedMaxSeconds);
    }

    [Fact]
    public void A_fixed_short_video_rewards_at_its_end()
    {
        Listen();
        // With both limits at 1 the video lasts 1 s, not the 6 s seen in the other tests. The
        // reward is therefore still missing at 0.8 s and present at 1.1 s.
        Network.Options.RewardedMinSeconds = Network.Options.RewardedMaxSeconds = 1;
        Network.Start(Options);
        Host.RunFor(1.1);
        Network.RequestRewarded("r");
        Host.RunFor(1.6);
        Network.ShowRewarded("r");
        Host.RunFor(0.8);
        Assert.False(Network.Presentation!.RewardGranted);
        Host.RunFor(0.3);
        Assert.True(Network.Presentation!.RewardGranted);
        Assert.Equal("rv rewarded r", _events[^1]);
    }

    /// <summary>
    /// An undisclosed network hides the plain revenue, which is null, and fills the encrypted price
    /// instead. A disclosed one does the reverse, with a revenue of 0.02 and an empty encrypted
    /// price.
    /// </summary>
    [Fact]
    public void Impressions_carry_format_revenue_network_and_placement()
    {
        var undisclosed = Creatives[1] with { Network = "undisclosed" };
        var network = new TestAdNetwork(new TestAdNetworkOptions { ReadyDelaySeconds = 0, LoadSeconds = 0, FillRate = 1 },
            new FixedCreativeSource([undisclosed, Creatives[2]]));
        network.Start(Options);
        Host.Step(1f / 60f);
        network.RequestInterstitial("i");
        network.RequestRewarded("r");
        Host.Step(1f / 60f);
        network.ShowInterstitial("i");
        // The interstitial has to be closed before the video is shown, and that is possible only
        // after 3 s.
        Host.RunFor(3.1);
        network.Close();
        network.ShowRewarded("r");
        var (_, inter) = network.Impressions[0];
        Assert.Equal("Fullscreen", inter.Format);
        Assert.Null(inter.PublisherRevenue);
        Assert.NotEmpty(inter.EncryptedCpm);
        Assert.Equal(10, inter.ClearingPrice, 6);
        var (unit, rv) = network.Impressions[1];
        Assert.Equal("r", unit);
        Assert.Equal(("Rewarded Video", 0.02, "Lumen", "p-r"), (rv.Format, rv.PublisherRevenue!.Value, rv.NetworkName, rv.NetworkPlacementId));
        // The JSON text must carry the same placement id as the typed property, for readers that
        // parse only the text.
        Assert.Equal("p-r", JsonNode.Parse(rv.JsonRepresentation)!["network_placement_id"]!.GetValue<string>());
        Assert.Empty(rv.EncryptedCpm);
    }

    // ---- the creative endpoint ----------------------------------------------------------------------------

    private string Endpoint => Services.Urls.Root + AdEndpoints.Path;

    [Theory]
    [InlineData("banner", "ad_banner_")]
    [InlineData("interstitial", "ad_pic_")]
    [InlineData("rewarded", "ad_pic_")]
    public async Task The_endpoint_answers_creatives_of_the_format_asked_for(string format, string picturePrefix)
    {
        using var http = new HttpClient();
        // The doubled dollar sign makes only double braces interpolate, so the single ones stay
        // part of the JSON.
        using var response = await http.PostAsync(Endpoint,
            new StringContent($$"""{"format":"{{format}}","unit_id":"u1"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var list = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["creatives"]!.AsArray();
        Assert.Equal(3, list.Count);
        foreach (var c in list)
        {
            Assert.Equal(format, c!["format"]!.GetValue<string>());
            Assert.StartsWith(picturePrefix, c["picture"]!.GetValue<string>());
            // Each picture name must match a sprite on disk, so renaming or removing one of those
            // files fails here.
            Assert.True(File.Exists(Path.Combine(Resources.Root, "Sprites", c["picture"]!.GetValue<string>() + ".png")));
            Assert.True(Application.IsOpenableUrl(c["click_url"]!.GetValue<string>(), out _));
            Assert.True(c["revenue"]!.GetValue<double>() > 0);
            if (format == "rewarded") Assert.InRange(c["duration"]!.GetValue<double>(), 5, 15);
        }
    }

    /// <summary>
    /// Each row breaks one thing: an unknown format, a bad size, a property name in the wrong case,
    /// a number for the format, an array at the root, cut-off JSON, a missing format, and a valid
    /// body sent as plain text.
    /// </summary>
    [Theory]
    [InlineData("application/json", """{"format":"video"}""")]
    [InlineData("application/json", """{"format":"banner","size":"big"}""")]
    [InlineData("application/json", """{"Format":"banner"}""")]
    [InlineData("application/json", """{"format":3}""")]
    [InlineData("application/json", """["banner"]""")]
    [InlineData("application/json", """{"format":"banner" """)]
    [InlineData("application/json", "{}")]
    [InlineData("text/plain", """{"format":"banner"}""")]
    public async Task The_endpoint_refuses_anything_but_a_well_formed_request(string contentType, string body)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync(Endpoint, new StringContent(body, Encoding.UTF8, contentType));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var get = await http.GetAsync(Endpoint);
        // A GET is refused for its method, with a status of its own, whatever body the row tested.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }

    [Fact]
    public void The_network_serves_the_endpoint_creatives_and_an_unreachable_endpoint_means_no_fill()
    {
        using var source = new HttpAdCreativeSource(new Uri(Endpoint));
        source.Prefetch();
        // Prefetch returns before the creatives have arrived, so the test waits until two of the
        // formats are filled.
        Assert.True(Pump(() => source.For(AdFormat.Rewarded).Count == 3 && source.For(AdFormat.Banner).Count == 3));

        // Nothing is expected to listen on this loopback port, so the fetch fails. The network
        // reports that as an ordinary no fill, although its fill rate is 1.
        using var dead = new HttpAdCreativeSource(new Uri("http://127.0.0.1:9/ads/v1/creatives"));
        var network = new TestAdNetwork(new TestAdNetworkOptions { ReadyDelaySeconds = 0, LoadSeconds = 0.2, FillRate = 1 }, dead);
        string? error = null;
        network.InterstitialFailed += (_, e) => error = e;
        network.Start(Options);
        Host.Step(1f / 60f);
        network.RequestInterstitial("i");
        // The failure depends on a real connection attempt, so the test waits for the event
        // instead of running a fixed simulated time.
        Assert.True(Pump(() => error is not null));
        Assert.Equal(TestAdNetwork.NoFill, error);
    }
}
