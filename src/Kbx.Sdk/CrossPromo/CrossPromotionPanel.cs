/*
 * Shows the promoted app's video from the offer and file that KBXCrossPromo holds. OnEnable places
 * a hook on the game configuration, so that its answer reaches KBXCrossPromo.Init. Show copies the
 * offer into the panel and starts PlayRoutine, which prepares and plays the file; the player's
 * events then lead to OnVideoStarted for the impression or to OnVideoError, which hides the panel.
 * The offer and store address kept by Show are what the later click uses, so Show must have run
 * before a click has any effect.
 */
using System.Collections;
using System.Numerics;
using KBX.Core;
using KBX.Internal.GameConfig;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.UI.CrossPromotion;

/// <summary>
/// Plays the cached cross-promotion video full screen with the offer's headline and button. The video's start
/// counts as the impression; the button opens the promoted app's store page. While a panel exists the
/// configuration answer starts the offer cache.
/// </summary>
public sealed class CrossPromotionPanel : AutoSingletonMono<CrossPromotionPanel>
{
    /// <summary>The store's details page of an app; {0} is its bundle identifier.</summary>
    public static string StorePageFormat { get; set; } = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>
    /// Hands StaticState an action that puts the default address back, because a static property
    /// would otherwise keep a changed value for as long as the process lives.
    /// </summary>
    static CrossPromotionPanel() =>
        StaticState.Register(() => StorePageFormat = "https://play.google.com/store/apps/details?id={0}");

    /// <summary>
    /// Kept so that OnDisable can tell whether the configuration slot still holds this hook.
    /// </summary>
    private Action<string>? _configHook;
    private string _storeUrl = "";
    /// <summary>
    /// The offer on screen, held apart from the cache's own, so impression and click are reported
    /// for what was shown even if KBXCrossPromo changes its offer meanwhile.
    /// </summary>
    private GetCrossPromotionResponse? _shown;

    public VideoPlayer VideoPlayer { get; private set; } = null!;
    public UiText HeadlineText { get; private set; } = null!;
    public UiText ButtonText { get; private set; } = null!;
    public UiStreamedImage Picture { get; private set; } = null!;
    public SceneObject CrossPromoGO { get; private set; } = null!;
    public UiButton PlayButton { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;
    public string StoreUrl => _storeUrl;

    private static Log L => Log.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (CrossPromoGO is null) Build();
    }

    protected override void OnEnable()
    {
        // The configuration answer starts the offer cache only while a panel exists.
        _configHook = id => KBXCrossPromo.Instance?.Init(id);
        KBXGameConfig.Instance.CrossPromotionOffer = _configHook;
    }

    protected override void OnDisable()
    {
        // Cleared only when the slot still holds this hook; a handler that someone else has put
        // there since is left alone.
        if (ReferenceEquals(KBXGameConfig.Instance.CrossPromotionOffer, _configHook))
            KBXGameConfig.Instance.CrossPromotionOffer = null;
    }

    private void Build()
    {
        var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = 19000;
        // All visuals hang under this child object. Showing and hiding switch the child, while the
        // panel's own object, which runs the routine and holds the configuration hook, is not
        // touched.
        CrossPromoGO = new SceneObject("CrossPromo", Transform);
        var backdrop = CrossPromoGO.AddComponent<UiImage>();
        backdrop.Rect.Stretch();
        backdrop.Color = new Color(0.05f, 0.04f, 0.08f, 1f);

        var picture = new SceneObject("Video", CrossPromoGO.Transform);
        Picture = picture.AddComponent<UiStreamedImage>();
        Picture.Rect.Stretch(0, 330, 0, 300);
        Picture.RaycastTarget = false;
        VideoPlayer = picture.AddComponent<VideoPlayer>();
        // These two handlers stay subscribed for every playback. PlayRoutine adds a further error
        // handler of its own just for the wait.
        VideoPlayer.PlaybackStarted += OnVideoStarted;
        VideoPlayer.ErrorReceived += OnVideoError;

        HeadlineText = Text(CrossPromoGO, "Headline", 70, new Vector2(0.5f, 1), new Vector2(-70, -150), new Vector2(860, 200));

        var play = new SceneObject("PlayButton", CrossPromoGO.Transform);
        var playImage = play.AddComponent<UiImage>();
        playImage.Sprite = "kbx_button_yes";
        playImage.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(700, 230));
        PlayButton = play.AddComponent<UiButton>();
        PlayButton.OnClick.AddListener(OnPlayClick);
        ButtonText = Text(play, "Label", 84, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(640, 170));
        ButtonText.ShadowColor = new Color(0, 0, 0, 0.3f);

        var close = new SceneObject("CloseButton", CrossPromoGO.Transform);
        var closeImage = close.AddComponent<UiImage>();
        closeImage.Sprite = "ui_close";
        closeImage.Rect.Place(new Vector2(1, 1), new Vector2(-80, -150), new Vector2(120, 120));
        CloseButton = close.AddComponent<UiButton>();
        CloseButton.OnClick.AddListener(Hide);
        CrossPromoGO.SetActive(false);
    }

    private static UiText Text(SceneObject parent, string name, float size, Vector2 anchor, Vector2 at, Vector2 box)
    {
        var t = new SceneObject(name, parent.Transform).AddComponent<UiText>();
        t.FontSize = size;
        t.Color = Color.White;
        t.ShrinkToFit = true;
        t.RaycastTarget = false;
        t.Rect.Place(anchor, at, box);
        return t;
    }

    public bool IsShowing => CrossPromoGO.ActiveSelf;

    public void Show()
    {
        // Without a stored offer there is nothing to play, so this ends quietly instead of going
        // through the exception path below.
        if (!KeyValueStorage.Instance.HasKey(StorageKeys.CrossPromo))
        {
            Hide();
            return;
        }
        try
        {
            L.Info("Showing Cross Promotion panel...", "Show");
            // A repeated call starts over: an earlier routine still waiting for its video must not
            // go on to play beside the new one.
            StopAllRoutines();
            var promo = KBXCrossPromo.Instance;
            var offer = promo?.Game();
            var path = promo?.VideoPath();
            // The ready flag is tested as well because the cache already holds an offer while its
            // video is still downloading. The exception is caught below, which logs it and hides
            // the panel.
            if (offer is null || path is null || !promo!.IsReady()) throw new InvalidOperationException("No cached cross promo video.");
            _shown = offer;
            VideoPlayer.Url = new Uri(path).AbsoluteUri;
            HeadlineText.Text = offer.Text ?? "";
            ButtonText.Text = offer.ButtonText ?? "";
            // Escaping keeps the identifier inside its query value; an "&" in it becomes "%26" and
            // cannot begin another parameter. A missing identifier leaves the value empty.
            _storeUrl = string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat,
                Uri.EscapeDataString(offer.AndroidBundleId ?? ""));
            StartRoutine(PlayRoutine());
        }
        catch (Exception e)
        {
            L.Exception(e, "Show");
            Hide();
        }
    }

    private IEnumerator PlayRoutine()
    {
        // The player sits under this object, so it is switched on before preparation begins.
        CrossPromoGO.SetActive(true);
        var failed = false;
        void Fail(string _) => failed = true;
        VideoPlayer.ErrorReceived += Fail;
        VideoPlayer.Prepare();
        // Waits for either outcome, since a video that fails may never report itself prepared.
        // Hiding after an error is left to OnVideoError.
        yield return new WaitUntil(() => VideoPlayer.IsPrepared || failed);
        VideoPlayer.ErrorReceived -= Fail;
        if (failed) yield break;
        // The picture gets the player's output once preparation has succeeded; the start of
        // playback then raises the event that counts the impression.
        Picture.Source = VideoPlayer.Target;
        VideoPlayer.Play();
    }

    private void OnVideoStarted()
    {
        L.Debug("VideoPlayer: started", "OnVideoStarted");
        var offer = _shown;
        if (offer is null) return;
        if (!string.IsNullOrEmpty(offer.ImpressionUrl)) RequestRunner.TrackUrl(offer.ImpressionUrl);
        MonetisationAnalytics.Current.LogCrossPromoImpression(offer.GameId, offer.GameName, offer.Creative);
    }

    private void OnVideoError(string message)
    {
        L.Debug("VideoPlayer: error: " + message, "OnVideoError");
        Hide();
    }

    public void OnPlayClick()
    {
        var offer = _shown;
        if (offer is null) return;
        // Both click reports go out before the store page is opened, because opening it can send
        // the app to the background.
        if (!string.IsNullOrEmpty(offer.ClickUrl)) RequestRunner.TrackUrl(offer.ClickUrl);
        MonetisationAnalytics.Current.LogCrossPromoClick(offer.GameId, offer.GameName, offer.Creative);
        Application.OpenUrl(_storeUrl);
    }

    public void Hide()
    {
        CrossPromoGO.SetActive(false);
        // Stopping the routine matters as much as hiding: one still waiting for preparation would
        // otherwise start the video behind a hidden panel.
        StopAllRoutines();
        VideoPlayer.Stop();
    }
}
