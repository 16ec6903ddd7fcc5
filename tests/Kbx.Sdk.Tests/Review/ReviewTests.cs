/*
 * Covers the rating prompt from the decision to show it, through the in-game panel, to the store
 * dialog. The constructor installs a FakeStore as StoreReview.Current, so launches are recorded
 * without a real dialog; two later tests swap in DesktopStoreReview. A test first sets the
 * configuration and counters, calls KBXStoreReview.Init when the store dialog is needed, because
 * that fetches the information a launch uses up, and then shows the prompt. Time moves just when
 * Host is stepped or pumped, so the animation checks depend on the exact running total. The last
 * test calls the rating service directly over HTTP.
 */
using System.Net.Http.Json;
using KBX.Core;
using KBX.Review;
using Tessera.Engine;
using Tessera.Platform;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class ReviewTests : MonetisationTest
{
    /// <summary>
    /// Runs for each test, because xUnit makes a new instance per test, so request counts and
    /// recorded launches start empty.
    /// </summary>
    public ReviewTests(ServicesFixture fixture) : base(fixture)
    {
        Store = new FakeStore();
        StoreReview.Current = Store;
    }

    private FakeStore Store { get; }

    /// <summary>A store whose dialog is "closed" by the test.</summary>
    private sealed class FakeStore : IStoreReview
    {
        public int InfoRequests;
        /// <summary>
        /// Read at the moment information is requested, so it has to be set before Init.
        /// </summary>
        public bool FailInfo;
        /// <summary>
        /// Null means that the launch went well; any other text is passed on as the error.
        /// </summary>
        public string? LaunchError;
        public readonly List<ReviewInfo> Launched = new();

        /// <summary>
        /// Answers inside the call, so the information or the failure is known when Init returns.
        /// The names count up from info-1.
        /// </summary>
        public void RequestReviewInfo(Action<ReviewInfo> success, Action<string> failure)
        {
            InfoRequests++;
            if (FailInfo) failure("PlayStoreNotFound");
            else success(new ReviewInfo("info-" + InfoRequests));
        }

        /// <summary>
        /// Ends at once, as if the player had closed the dialog. A launch is recorded even when it
        /// then reports an error.
        /// </summary>
        public void LaunchReview(ReviewInfo info, Action<string?> finished)
        {
            Launched.Add(info);
            finished(LaunchError);
        }
    }

    private KBXReview Review => KBXReview.Instance!;
    private RateUsPanelMiddle Panel => Review.RateUsPanel!;

    /// <summary>
    /// Sets the three numbers that the decision reads. The defaults describe a first session with
    /// no level completed yet.
    /// </summary>
    private void Counters(int playCount, int session = 1, int wonThisSession = 0)
    {
        Analytics.PlayCount = playCount;
        Analytics.AmountSession = session;
        Analytics.SessionCompletedLevelCount = wonThisSession;
    }

    /// <summary>
    /// A value of -1 switches a rule off. The level rule needs the play count to equal the level:
    /// with 5, neither 4 nor 6 is due. The session rule needs that exact session and one completed
    /// level in it: session 2 with 1 won is due, with 2 won it is not. With both rules set nothing
    /// is due, even when both would match, and a prompt shown before blocks either rule.
    /// </summary>
    [Theory]
    // level, session, play count, sessions, won this session, shown before -> due
    [InlineData(5, -1, 5, 1, 0, false, true)]
    [InlineData(5, -1, 4, 1, 0, false, false)]
    [InlineData(5, -1, 6, 1, 0, false, false)]
    [InlineData(5, -1, 5, 1, 0, true, false)]
    [InlineData(-1, 2, 9, 2, 1, false, true)]
    [InlineData(-1, 2, 9, 2, 2, false, false)]
    [InlineData(-1, 2, 9, 1, 1, false, false)]
    [InlineData(-1, 2, 9, 3, 1, false, false)]
    [InlineData(5, 2, 5, 2, 1, false, false)]
    [InlineData(-1, -1, 0, 1, 1, false, false)]
    [InlineData(-1, -1, 5, 2, 1, false, false)]
    public void The_prompt_is_due_by_level_or_by_session(int level, int session, int playCount, int sessions, int won,
        bool shownBefore, bool due)
    {
        Configure(("rate_us_show_level", level.ToString()), ("rate_us_show_session", session.ToString()));
        // Writes the stored flag directly, as an earlier showing would have left it.
        if (shownBefore) KeyValueStorage.Instance.SetInt(StorageKeys.RateUsShown, 1);
        Counters(playCount, sessions, won);

        Assert.Equal(due, Review.ShouldShowThisLevel());
        Assert.Contains(Logs.Messages, m => m.Contains($"ShowLevel: {level} ShowSession: {session} PlayCount: {playCount} CurrentSession: {sessions}"));
    }

    [Fact]
    public void The_review_object_survives_scene_changes_under_its_own_name()
    {
        Assert.Equal("_KBX_Review", Review.SceneObject.Name);
        Assert.NotNull(Review.RateUsPanel);
        Assert.False(Panel.IsOpen);
    }

    [Fact]
    public void Type_1_shows_the_store_dialog_at_once_and_writes_the_flag_and_the_impression()
    {
        Configure(("rate_us_show_level", "5"), ("rate_us_type", "1"));
        // Has to come before Show, since the store dialog needs information that was fetched
        // beforehand.
        KBXStoreReview.Init();
        Counters(5);

        Review.Show();
        Host.Step(0.02f);

        Assert.Single(Store.Launched);
        Assert.False(Panel.IsOpen);
        Assert.True(KeyValueStorage.Instance.HasKey(StorageKeys.RateUsShown));
        var impression = Assert.Single(Analytics.OfType("rate_us_impression"));
        // The session was not configured, so the event reports it as -1, the value for off.
        Assert.Equal(("5", "-1", "1"), (impression["config_show_level"], impression["config_show_session"], impression["config_show_type"]));
        // A finished launch asks the store for the next review information.
        Assert.Equal(2, Store.InfoRequests);
        // The play count still equals the configured level, so it is the stored flag that makes
        // this false.
        Assert.False(Review.ShouldShowThisLevel());
    }

    [Fact]
    public void Without_review_information_no_dialog_shows_but_the_prompt_counts_as_shown()
    {
        Configure(("rate_us_type", "1"));
        // Set before Init, so the one request for information fails and Show finds nothing to
        // launch with.
        Store.FailInfo = true;
        KBXStoreReview.Init();
        Assert.Contains(Logs.Messages, m => m.Contains("[ERROR]KBX/GetReviewInfoAndroid: PlayStoreNotFound"));

        Review.Show();
        Host.Step(0.02f);

        Assert.Empty(Store.Launched);
        Assert.Contains(Logs.Messages, m => m.Contains("StartReview - No Review Info"));
        // The flag is written although the player saw nothing, so a failed fetch uses up the
        // prompt.
        Assert.True(KeyValueStorage.Instance.HasKey(StorageKeys.RateUsShown));
        Assert.Single(Analytics.OfType("rate_us_impression"));
    }

    [Fact]
    public void A_launch_error_is_logged_and_drops_the_information()
    {
        Configure(("rate_us_type", "1"));
        KBXStoreReview.Init();
        // Set after Init, so the information is there and the launch itself is what fails.
        Store.LaunchError = "ReviewInProgress";
        KBXStoreReview.Begin();
        Host.Step(0.02f);
        Assert.Contains(Logs.Messages, m => m.Contains("StartReview - ReviewInProgress"));
        Assert.False(KBXStoreReview.HasReviewInfo);
        // Still the request made by Init: after an error no new information is fetched, unlike
        // after a launch that went well.
        Assert.Equal(1, Store.InfoRequests);
    }

    [Fact]
    public void Type_0_opens_the_panel_with_its_animation()
    {
        Configure(("rate_us_type", "0"), ("rate_us_title_text", "Enjoying it?"));
        Review.Show();

        Assert.True(Panel.IsOpen);
        Assert.Equal("Enjoying it?", Panel.TitleText.Text);
        // Not configured above, so this is the text the panel uses when the setting is absent.
        Assert.Equal("Please rate us", Panel.ReviewText.Text);
        // Show opens the panel at once, but background and buttons start invisible and grow in the
        // frames that follow.
        Assert.Equal(0, Panel.Background.Alpha);
        Assert.Equal(0, Panel.YesButton.Transform.LocalScale.X);
        // After 0.2 s the background has its final alpha of 0.4; after 0.45 s in all, the title
        // and buttons have full size.
        Host.RunFor(0.2f);
        Assert.Equal(0.4f, Panel.Background.Alpha, 3);
        Host.RunFor(0.25f);
        Assert.Equal(1, Panel.TitleText.Transform.LocalScale.X, 3);
        Assert.Equal(1, Panel.NoButton.Transform.LocalScale.X, 3);
        // The text stays hidden at this stage, because it appears once the player has chosen Yes.
        Assert.Equal(0, Panel.ReviewText.Transform.LocalScale.X);
        Assert.Empty(Store.Launched);
    }

    [Fact]
    public void No_closes_the_panel_reports_false_and_shows_no_store_dialog()
    {
        Configure(("rate_us_type", "0"), ("rate_us_show_level", "3"));
        KBXStoreReview.Init();
        // Shown at level 3 in session 4; the event must report these two numbers.
        Counters(3, session: 4);
        Review.Show();
        Host.RunFor(0.5f);
        Analytics.PlayCount = 4;   // the choice reports the level the prompt was shown at

        Panel.NoButton.Click();
        // Long enough for the closing animation and for a store launch, so the empty list below
        // shows that none follows a No.
        Host.RunFor(2f);

        Assert.False(Panel.IsOpen);
        var choice = Assert.Single(Analytics.OfType("rate_us_choice"));
        Assert.Equal(("4", "3", "0", "3", "-1", "0"), (choice["showed_session"], choice["showed_level"], choice["choice"],
            choice["config_show_level"], choice["config_show_session"], choice["config_show_type"]));
        Assert.Empty(Store.Launched);
    }

    [Fact]
    public void Yes_shows_the_text_then_closes_and_launches_the_store_dialog()
    {
        Configure(("rate_us_type", "0"));
        KBXStoreReview.Init();
        Review.Show();
        Host.RunFor(0.5f);
        // The resting position, taken after the opening animation and before the click moves the
        // text.
        var textAt = Panel.ReviewText.Rect.AnchoredPosition;

        Panel.YesButton.Click();
        Assert.Equal("1", Assert.Single(Analytics.OfType("rate_us_choice"))["choice"]);
        // The click puts the text 100 units lower at once, and the animation then brings it back
        // up.
        Assert.Equal(textAt.Y - 100, Panel.ReviewText.Rect.AnchoredPosition.Y, 3);
        // Running totals after the click: at 0.16 s the button is gone and the text has full size,
        // at 0.76 s the text is back in place with the panel still open, and at 1.46 s the panel
        // has closed and the store dialog was launched.
        Host.RunFor(0.16f);
        Assert.Equal(0, Panel.YesButton.Transform.LocalScale.X, 3);
        Assert.Equal(1, Panel.ReviewText.Transform.LocalScale.X);
        Host.RunFor(0.6f);
        Assert.Equal(textAt.Y, Panel.ReviewText.Rect.AnchoredPosition.Y, 3);
        Assert.True(Panel.IsOpen);
        Assert.Empty(Store.Launched);
        Host.RunFor(0.7f);
        Assert.False(Panel.IsOpen);
        Assert.Single(Store.Launched);
    }

    [Fact]
    public void Keys_R_and_T_open_and_close_the_panel()
    {
        // Reading the property makes sure the object exists before the key is queued; the key is
        // then handled in the next frame.
        _ = Review;
        Host.Input.QueueKeyDown("R");
        Host.Step(0.02f);
        Assert.True(Panel.IsOpen);
        Host.Input.QueueKeyDown("T");
        Host.Step(0.02f);
        Assert.False(Panel.IsOpen);
    }

    [Fact]
    public void The_desktop_store_dialog_sends_the_rating_to_the_review_service()
    {
        var store = new DesktopStoreReview { ReviewsUrl = Services.Urls.Root + "/store/reviews" };
        StoreReview.Current = store;
        KBXStoreReview.Init();
        Host.Step(0.02f);
        Assert.True(KBXStoreReview.HasReviewInfo);
        var done = KBXStoreReview.Begin();

        var dialog = store.Open!;
        // Submitting is blocked until a star has been chosen.
        Assert.False(dialog.SubmitButton.IsInteractable());
        // The index starts at 0, so the fourth button gives a rating of 4.
        dialog.StarButtons[3].Click();
        // The backspace removes the x, which leaves G followed by the exclamation mark.
        Host.Input.QueueText('G');
        Host.Input.QueueText('x');
        Host.Input.QueueText('\b');
        Host.Input.QueueText('!');
        Host.Step(0.02f);
        Assert.Equal("G!", dialog.Comment);
        Assert.True(dialog.SubmitButton.Click());

        // The rating travels over HTTP, so both its arrival and the end of the launch have to be
        // awaited.
        Assert.True(Pump(() => Services.Reviews.Count == 1 && done.IsDone));
        Assert.Equal((Device.BundleId, 4, "G!"), (Services.Reviews[0].BundleId, Services.Reviews[0].Rating, Services.Reviews[0].Comment));
        Assert.Null(store.Open);
        // The next review information is asked for after a launch that went well.
        Assert.True(Pump(() => KBXStoreReview.HasReviewInfo));
    }

    [Fact]
    public void Not_now_sends_nothing_and_a_used_review_information_is_refused()
    {
        // Launched directly and not through KBXStoreReview, so the test can pass the same
        // information twice.
        var store = new DesktopStoreReview { ReviewsUrl = Services.Urls.Root + "/store/reviews" };
        var info = new ReviewInfo("once");
        // A start value other than null tells a launch that finished without error from one whose
        // callback did not run.
        string? first = "unset", second = "unset";
        store.LaunchReview(info, e => first = e);
        store.Open!.NotNowButton.Click();
        store.LaunchReview(info, e => second = e);
        Host.RunFor(0.2f);
        // Declining counts as a normal end, but it still uses up the information, so the second
        // launch gets InvalidRequest.
        Assert.Null(first);
        Assert.Equal("InvalidRequest", second);
        Assert.Empty(store.Submitted);
        Assert.Empty(Services.Reviews);
    }

    [Theory]
    [InlineData("""{"bundle_id":"com.tessera.game","rating":6,"comment":""}""")]
    [InlineData("""{"bundle_id":"com.tessera.game","rating":0}""")]
    [InlineData("""{"bundle_id":"../x","rating":3}""")]
    [InlineData("""{"bundle_id":"com.tessera.game","rating":3,"extra":1}""")]
    [InlineData("""not json""")]
    public async Task The_review_service_refuses_bad_ratings(string body)
    {
        // Goes past the SDK to test the service's own checks: ratings of 0 and 6, a malformed
        // bundle id, an unknown field and text that is not JSON.
        using var http = new HttpClient();
        using var response = await http.PostAsync(Services.Urls.Root + "/store/reviews", new StringContent(body));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Empty(Services.Reviews);
        // A correct rating is accepted afterwards, which shows that the 400 was caused by the
        // content. It also shows that 5 is within range and that the comment may be left out.
        using var ok = await http.PostAsJsonAsync(Services.Urls.Root + "/store/reviews", new { bundle_id = "com.tessera.game", rating = 5 });
        Assert.Equal(200, (int)ok.StatusCode);
    }
}
