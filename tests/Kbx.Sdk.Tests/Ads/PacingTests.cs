/*
 * Checks when interstitials and rewarded videos may show and what their callbacks report, by
 * driving KBXAds against a test network and a stepped clock. Most tests call StartAds, move to a
 * chosen second with RunUntilRealTime or Wait, and then ask for an ad. TryInterstitial opens and
 * closes an ad in one go, so tests that need it open call KBXAds directly. Results are read from
 * Network.Presentation, Ads.Conditions, Logs and Analytics.Reports. Tests that need another
 * configuration write it to Overrides before StartAds.
 */
using KBX.Ads;
using Tessera.Engine;
using Tessera.Platform.Ads;
using Xunit;

namespace Kbx.Sdk.Tests.Ads;

public sealed class PacingTests(ServicesFixture fixture) : AdsTest(fixture)
{
    /// <summary>
    /// Takes an absolute time and waits for what is left of it, so successive targets in a test
    /// must go up; a target already passed would give a negative wait.
    /// </summary>
    private void RunUntilRealTime(double seconds) => Wait(seconds - Time.RealTime);

    /// <summary>
    /// Returns true only if the request put an interstitial on screen, and then also closes it, so
    /// about 3.1 s have passed on return. A refused attempt does not move the clock.
    /// </summary>
    private bool TryInterstitial()
    {
        KBXAds.ShowInterstitial(null, false);
        var shown = Network.Presentation is { Format: AdFormat.Interstitial };
        if (shown)
        {
            // The network refuses to close an interstitial before 3 s, so a shorter wait would
            // fail the next assertion.
            Wait(3.1);
            Assert.True(Network.Close());
            Host.Step(1f / 60f);
        }
        return shown;
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(31, true)]
    public void With_the_defaults_no_interstitial_shows_in_the_first_30_seconds(double at, bool shown)
    {
        StartAds();
        RunUntilRealTime(at);
        Assert.Equal(shown, TryInterstitial());
        // The interval message is expected only on a refusal: at 20 s nothing shows and it is
        // logged, at 31 s the ad shows and it is absent.
        Assert.Equal(!shown, Logs.Contains("Inter Interval:"));
    }

    /// <summary>
    /// The ad opens at 31 s and closes at about 34.1 s. The refusal 29 s later comes some 32 s
    /// after the opening, so it proves that the 30 s count from the close.
    /// </summary>
    [Fact]
    public void After_an_interstitial_the_next_waits_the_interval_from_its_close()
    {
        StartAds();
        RunUntilRealTime(31);
        Assert.True(TryInterstitial());
        var closedAt = Ads.Conditions!.LastInterstitialShownTime;
        Assert.True(closedAt > 33);
        Wait(29);
        Assert.False(TryInterstitial());
        // Brings the wait to 30.5 s after the close, which also shows that the refused attempt did
        // not restart the interval.
        Wait(1.5);
        Assert.True(TryInterstitial());
    }

    /// <summary>
    /// A paid reward at t = 100 blocks until about 105, so 104.9 is refused and 105.05 shows. The
    /// unpaid row asks at 100.5, which would fall inside the grace had the video paid.
    /// </summary>
    [Theory]
    [InlineData(true, 104.9, false)]
    [InlineData(true, 105.05, true)]
    [InlineData(false, 100.5, true)]
    public void A_rewarded_video_that_paid_blocks_interstitials_for_the_grace(bool watchToEnd, double at, bool shown)
    {
        StartAds();
        RunUntilRealTime(94);
        bool? result = null;
        KBXAds.ShowRewardedVideo(r => result = r, "Hint");
        // The creative plays for 6 s: reward at t = 100.
        if (watchToEnd)
        {
            // The result arrives with the reward, while the video is still open, so the test
            // closes it afterwards.
            Host.RunUntil(() => result is not null, 10);
            Assert.True(Network.Close());
        }
        else
        {
            Wait(1);
            Assert.True(Network.Close());
            Host.Step(1f / 60f);
            RunUntilRealTime(100);
        }
        // The result is nullable, so a callback that never ran leaves null and fails in both
        // cases.
        Assert.Equal(watchToEnd, result);
        if (watchToEnd) Assert.InRange(Ads.Conditions!.LastRewardedShownTime, 99.9f, 100.1f);
        RunUntilRealTime(at);
        Assert.Equal(shown, TryInterstitial());
    }

    /// <summary>
    /// Sessions count from 1, so session 1 takes the first entry, while days and ad counts index
    /// from 0. A counter past the end keeps the last entry: session 7 of [60,45,30] gives 30. An
    /// unreadable or empty table gives 30, and the default mode ignores the table it is given.
    /// </summary>
    [Theory]
    [InlineData(AdIntervalConfig.SessionBased, "ad_interval_sessions_config", "[60,45,30]", 1, 60)]
    [InlineData(AdIntervalConfig.SessionBased, "ad_interval_sessions_config", "[60,45,30]", 2, 45)]
    [InlineData(AdIntervalConfig.SessionBased, "ad_interval_sessions_config", "[60,45,30]", 3, 30)]
    [InlineData(AdIntervalConfig.SessionBased, "ad_interval_sessions_config", "[60,45,30]", 7, 30)]
    [InlineData(AdIntervalConfig.TimeBased, "ad_interval_days_config", "[60,30]", 0, 60)]
    [InlineData(AdIntervalConfig.TimeBased, "ad_interval_days_config", "[60,30]", 1, 30)]
    [InlineData(AdIntervalConfig.TimeBased, "ad_interval_days_config", "[60,30]", 9, 30)]
    [InlineData(AdIntervalConfig.AdsBased, "ad_interval_ads_config", "[90,40]", 0, 90)]
    [InlineData(AdIntervalConfig.AdsBased, "ad_interval_ads_config", "[90,40]", 5, 40)]
    [InlineData(AdIntervalConfig.SessionAdBased, "ad_interval_session_ads_config", "[70,20]", 1, 20)]
    [InlineData(AdIntervalConfig.SessionBased, "ad_interval_sessions_config", "not a list", 1, 30)]
    [InlineData(AdIntervalConfig.SessionBased, "ad_interval_sessions_config", "[]", 1, 30)]
    [InlineData(AdIntervalConfig.Default, "ad_interval_sessions_config", "[60]", 1, 30)]
    public void The_interval_comes_from_the_table_of_the_mode(AdIntervalConfig mode, string tableKey, string table,
        int counter, int expected)
    {
        Overrides.Values["ad_interval_config_id"] = ((int)mode).ToString();
        Overrides.Values[tableKey] = table;
        // The inputs of all modes come from the same number, so one counter per row is enough. For
        // the days mode, counter 1 puts the install 25 hours back; the spare hour keeps that at
        // one whole day.
        Analytics.AmountSession = counter;
        Analytics.AmountInterstitialImpressions = counter;
        Analytics.SessionInterCount = counter;
        // The install was "counter" days and a bit ago.
        Analytics.FirstTouchTimestamp = NowMs - counter * 86_400_000L - 3_600_000L;
        StartAds();
        Assert.Equal(expected, Ads.Conditions!.GetCurrentAdInterval());
        if (table is "not a list" or "[]") Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("Interval table"));
    }

    [Fact]
    public void Two_lost_levels_in_a_row_stop_interstitials_until_a_win()
    {
        Overrides.Values["ad_prevent_interstitial_on_lost_levels"] = "2";
        StartAds();
        RunUntilRealTime(31);
        Analytics.OnLevelEnded(false);
        Assert.True(TryInterstitial());
        // Gets past the 30 s interval, so the refusal after the second loss can only come from the
        // losses.
        Wait(31);
        Analytics.OnLevelEnded(false);
        Assert.False(TryInterstitial());
        Assert.True(Logs.Contains("Lost too many levels! SessionFailedLevelCount: 2 Config: 2"));
        Analytics.OnLevelEnded(true);
        // No time has passed since the refusal, so the win alone lifted the block.
        Assert.True(TryInterstitial());
    }

    [Theory]
    [InlineData("kbx_interstitial_interval_seconds")]
    [InlineData("ad_interval_config_id")]
    [InlineData("kbx_rewarded_grace")]
    [InlineData("ad_prevent_interstitial_on_lost_levels")]
    public void An_integer_override_that_is_not_a_number_ends_the_attempt_without_an_ad(string key)
    {
        Overrides.Values[key] = "thirty";
        StartAds();
        RunUntilRealTime(40);
        // The count must stay the same across the attempt: an unreadable setting ends it before a
        // request or a missed opportunity is reported.
        var missedBefore = Analytics.Reports.Count;
        Assert.False(TryInterstitial());
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains(key) && e.Message.Contains("not a number"));
        Assert.True(Logs.Contains("Interstitial conditions are not ready yet!"));
        Assert.Equal(missedBefore, Analytics.Reports.Count);
        // Mended remotely, the next attempt shows.
        Overrides.Values[key] = key == "ad_interval_config_id" ? "0" : "5";
        // The override is read again on this attempt, without another StartAds.
        Assert.True(TryInterstitial());
    }

    /// <summary>
    /// At 40 s an interstitial would be allowed, yet the prompt is asked first: the conditions are
    /// not checked, nothing is reported and the last shown time stays 0.
    /// </summary>
    [Fact]
    public void A_due_review_prompt_takes_the_place_of_the_interstitial()
    {
        var review = new DueReview();
        KBXAds.Review = review;
        StartAds();
        RunUntilRealTime(40);
        Logs.Clear();
        Assert.False(TryInterstitial());
        Assert.Equal(1, review.Shown);
        Assert.False(Logs.Contains("Checking Ad Conditions"));
        Assert.Empty(Analytics.Reports);
        Assert.Equal(0f, Ads.Conditions!.LastInterstitialShownTime);
    }

    private sealed class DueReview : IReviewPrompt
    {
        public int Shown;
        public bool ShouldShowThisLevel() => true;
        public void Show() => Shown++;
    }

    [Fact]
    public void Ignoring_the_conditions_shows_at_once_and_the_callback_runs_after_the_close()
    {
        StartAds();
        var done = 0;
        KBXAds.ShowInterstitial(() => done++, ignoreConditions: true);
        Assert.NotNull(Network.Presentation);
        Assert.Equal(0, done);
        // Ignoring the conditions skips the pacing only; the network's 3 s before closing still
        // holds.
        Assert.False(Network.Close());
        Wait(3.1);
        Assert.True(Network.Close());
        // The callback has run by the time Close returns, with no further frame needed.
        Assert.Equal(1, done);
        Assert.Equal(["requested Interstitial"], Analytics.Reports.Where(r => !r.StartsWith("impression")).ToArray());
    }

    [Fact]
    public void An_interstitial_that_did_not_load_is_a_missed_opportunity()
    {
        // Failed loads are retried, so the script needs enough failures to last until the attempt
        // at 31 s.
        Network.ScriptLoads(InterId, Enumerable.Repeat(false, 100).ToArray());
        StartAds();
        RunUntilRealTime(31);
        var done = false;
        KBXAds.ShowInterstitial(() => done = true, false);
        Assert.Null(Network.Presentation);
        Assert.False(done);
        Assert.Equal(["requested Interstitial", "missed Interstitial"], Analytics.Reports);
        Assert.True(Logs.Contains("Interstitial is not ready to be displayed"));
    }

    /// <summary>
    /// StartAds is not called here, so even a request that ignores the conditions is refused. The
    /// rewarded callback still runs, with false, so its caller is not left waiting.
    /// </summary>
    [Fact]
    public void Before_the_units_exist_interstitials_and_videos_are_refused()
    {
        bool? result = null;
        KBXAds.ShowInterstitial(null, true);
        KBXAds.ShowRewardedVideo(r => result = r, "Hint");
        Assert.True(Logs.Contains("No registered Insterstitial Unit!"));
        Assert.True(Logs.Contains("No rewarded video ad registered!"));
        Assert.False(result);
    }

    [Fact]
    public void A_second_rewarded_request_within_5_seconds_is_refused_and_says_how_long()
    {
        StartAds();
        var results = new List<bool>();
        KBXAds.ShowRewardedVideo(results.Add, "Revive");
        Assert.NotNull(Network.Presentation);
        Wait(3);
        KBXAds.ShowRewardedVideo(results.Add, "Revive");
        Assert.Equal([false], results);
        // The second request comes 3 s into the 5 s cooldown, which leaves 2. Its false arrives at
        // once, and the first video plays on to its own true.
        Assert.True(Logs.Contains("Please cool down! 2 seconds Remaining"));
        Host.RunUntil(() => results.Count == 2, 10);
        Assert.Equal([false, true], results);
        Network.Close();
        Host.Step(1f / 60f);
        // Closing after the reward must not report a second result for the same video.
        Assert.Equal([false, true], results);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_a_stray_reward_later_pays_nothing_either()
    {
        StartAds();
        var results = new List<bool>();
        KBXAds.ShowRewardedVideo(results.Add, "Hint");
        Wait(2);
        Assert.True(Network.Close());
        Assert.Equal([false], results);
        // The early close has already settled the request, so these late rewards find no video to
        // pay. The rewarded time stays 0, and no grace begins.
        Network.SendStrayReward(RewardedId);
        Network.SendStrayReward(RewardedId);
        Assert.Equal([false], results);
        Assert.Equal(0f, Ads.Conditions!.LastRewardedShownTime);
        Assert.True(Logs.Contains("Reward notification for a video that was not shown; ignored"));
    }

    [Fact]
    public void A_reward_sent_twice_pays_once()
    {
        StartAds();
        var results = new List<bool>();
        KBXAds.ShowRewardedVideo(results.Add, "Undo");
        Host.RunUntil(() => results.Count == 1, 10);
        // The video is still open here, so neither a repeated reward nor the close after it may
        // add a result.
        Network.SendStrayReward(RewardedId);
        Network.Close();
        Assert.Equal([true], results);
    }

    [Fact]
    public void A_video_that_is_not_loaded_completes_with_false_and_counts_as_missed()
    {
        Network.ScriptLoads(RewardedId, Enumerable.Repeat(false, 100).ToArray());
        StartAds();
        bool? result = null;
        KBXAds.ShowRewardedVideo(r => result = r, "Shuffle");
        Assert.False(result);
        Assert.Equal(["requested Rewarded", "missed Rewarded"], Analytics.Reports);
        Assert.True(Logs.Contains("Rewarded Video is not loaded yet!"));
        Assert.False(KBXAds.IsRewardedLoaded(logMissedOpportunity: true));
        // The query itself adds the third report, because it was asked to log a missed
        // opportunity.
        Assert.Equal(3, Analytics.Reports.Count);
    }
}
