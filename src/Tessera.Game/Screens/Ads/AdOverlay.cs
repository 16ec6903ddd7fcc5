/*
 * Polls the test-ad network each frame and mirrors its state on two canvases that are built once
 * and then shown or hidden. OnUpdate fetches the network, then UpdateFullScreen and UpdateBanner
 * compare its present advertisement with the one last drawn and redraw on a change. A full-screen
 * advertisement pauses the game through Pause and Resume, which share the saved time scale and
 * volume. UpdateBanner publishes the strip's height in Canvas.ScreenInsetBottom, and
 * BannerCameraFit, on the same object, reads it in the late update to refit the camera.
 */
using System.Numerics;
using KBX.Ads;
using Tessera.Engine;
using Tessera.Game.Screens;
using Tessera.Platform.Ads;

namespace Tessera.Game.Screens.Ads;

/// <summary>
/// Draws the test-ad network's advertisements over the game: the banner strip at the bottom (its design size
/// scaled by the screen density) and full-screen interstitials and rewarded videos with their close button and
/// countdown. While a full-screen advertisement is up, game time stands still and only the advertisement takes
/// presses (its opaque backdrop covers everything), and the game is silent. The screens and the camera leave the banner's strip free.
/// </summary>
public sealed class AdOverlay : SceneComponent
{
    public const int BannerSortingOrder = 910;
    /// <summary>
    /// Higher than the banner's order, so a full-screen advertisement also covers the strip.
    /// </summary>
    public const int FullScreenSortingOrder = 1000;
    /// <summary>
    /// The largest number of seconds the countdowns can show. It sizes the text tables, and the
    /// clamps in UpdateFullScreen keep the index within them.
    /// </summary>
    private const int MaxCountdown = 60;

    private static AdOverlay? _current;

    /// <summary>
    /// Both tables hold one ready text per second from 0 to 60, so a running countdown builds no
    /// new strings.
    /// </summary>
    private readonly string[] _rewardIn = new string[MaxCountdown + 1];
    private readonly string[] _closeIn = new string[MaxCountdown + 1];
    /// <summary>
    /// Fetched again each frame, and null when the mediation runs another network. The click
    /// handlers read the field at press time, so they reach the network of the moment or do
    /// nothing.
    /// </summary>
    private TestAdNetwork? _network;

    // Banner.
    private SceneObject? _bannerRoot;
    private LayoutRect? _bannerRect;
    private UiImage? _bannerPicture;
    private UiText? _bannerHeadline;
    private UiText? _bannerCta;
    private UiText? _bannerTag;
    private AdCreative? _bannerShown;
    /// <summary>
    /// In canvas units. It starts at zero, so the first banner differs from it and gets its layout
    /// and font sizes.
    /// </summary>
    private Vector2 _bannerSize;

    // Full screen.
    private SceneObject? _fullRoot;
    private UiImage? _picture;
    private UiText? _headline;
    private UiText? _body;
    private UiText? _network_;
    private UiText? _countdown;
    private UiButton? _close;
    private UiText? _closeWait;
    /// <summary>
    /// The presentation last drawn, compared by reference: another object means another
    /// advertisement, even with equal content.
    /// </summary>
    private AdPresentation? _presented;
    /// <summary>
    /// -1 means no countdown is drawn yet; real values run from 0 to 60.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownCanClose;
    private bool _shownReward;

    private bool _paused;
    private float _savedTimeScale = 1f;
    private float _savedVolume = 1f;

    static AdOverlay() => StaticState.Register(() => _current = null);

    /// <summary>
    /// The reference can outlive its object, so a destroyed overlay is reported as null.
    /// </summary>
    public static AdOverlay? Current => _current.Alive() ? _current : null;

    public UiButton? CloseButton => _close;
    public UiText? Countdown => _countdown;
    public bool IsShowingFullScreen => _presented is not null;
    public bool IsShowingBanner => _bannerRoot is { ActiveSelf: true };
    public LayoutRect? BannerRect => _bannerRect;

    /// <summary>Creates the overlay once per run; it survives scene loads.</summary>
    public static AdOverlay EnsureCreated()
    {
        if (_current.Alive()) return _current!;
        var o = new SceneObject("AdOverlay");
        SceneObject.DontDestroyOnLoad(o);
        var overlay = o.AddComponent<AdOverlay>();
        // OnCreate sets this too. Setting it here lets a second call find the overlay even when
        // creation is deferred and OnCreate has not run yet.
        _current = overlay;
        return overlay;
    }

    protected override void OnCreate()
    {
        _current = this;
        for (var i = 0; i <= MaxCountdown; i++)
        {
            _rewardIn[i] = "Reward in " + i + " s";
            _closeIn[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Both trees must exist before the first OnUpdate, which uses their parts without null
        // checks.
        BuildBanner();
        BuildFullScreen();
        SceneObject.AddComponent<BannerCameraFit>();
    }

    private void BuildBanner()
    {
        var canvas = UiBuild.Canvas("AdBannerCanvas", BannerSortingOrder);
        // The strip itself causes the bottom inset. If its canvas obeyed the inset, the banner
        // would be lifted off the screen's edge by its own height.
        canvas.IgnoreScreenInset = true;
        canvas.SceneObject.Transform.SetParent(Transform);
        var rect = UiBuild.Node("Banner", canvas.SceneObject, UiBuild.Bottom, Vector2.Zero, new Vector2(320, 50));
        // With the pivot on the bottom edge, the strip grows upwards when UpdateBanner replaces
        // the starting size of 320 by 50.
        rect.Pivot = new Vector2(0.5f, 0f);
        _bannerRect = rect;
        _bannerRoot = rect.SceneObject;
        _bannerPicture = _bannerRoot.AddComponent<UiImage>();
        var click = _bannerRoot.AddComponent<UiButton>();
        click.PressedScale = 1f;
        click.OnClick.AddListener(() => _network?.ClickBanner());
        _bannerHeadline = Text(_bannerRoot, "Headline", "", 0.34f);
        var cta = _bannerCta = Text(_bannerRoot, "Cta", "GET", 0.34f);
        // Anchors are fractions of the strip, so the parts scale with it. Across the width the tag
        // ends at 0.06, the headline runs from 0.17 to 0.76 and this text from 0.78 to 0.98, so
        // they do not overlap.
        cta.Rect.AnchorMin = new Vector2(0.78f, 0.24f);
        cta.Rect.AnchorMax = new Vector2(0.98f, 0.76f);
        var tag = _bannerTag = Text(_bannerRoot, "AdTag", "Ad", 0.18f);
        tag.Rect.AnchorMin = new Vector2(0.005f, 0.62f);
        tag.Rect.AnchorMax = new Vector2(0.06f, 0.98f);
        _bannerHeadline.Rect.AnchorMin = new Vector2(0.17f, 0.1f);
        _bannerHeadline.Rect.AnchorMax = new Vector2(0.76f, 0.9f);
        _bannerHeadline.Alignment = TextAlignment.MiddleLeft;
        _bannerRoot.SetActive(false);
    }

    /// <summary>A text stretched over its parent (anchors set by the caller); the font size follows the banner height.</summary>
    private static UiText Text(SceneObject parent, string name, string text, float relativeSize)
    {
        var rect = UiBuild.Stretch(name, parent);
        var t = rect.SceneObject.AddComponent<UiText>();
        t.Text = text;
        // A fraction, not yet a usable size. UpdateBanner overwrites it with its own factors times
        // the strip's height, so a change to the visible size belongs there.
        t.FontSize = relativeSize;
        t.Color = Color.White;
        // Lets presses on the text reach the button that spans the whole strip.
        t.RaycastTarget = false;
        t.ShrinkToFit = true;
        return t;
    }

    private void BuildFullScreen()
    {
        var canvas = UiBuild.Canvas("AdFullScreenCanvas", FullScreenSortingOrder);
        canvas.IgnoreScreenInset = true;
        canvas.SceneObject.Transform.SetParent(Transform);
        var root = canvas.SceneObject;
        _fullRoot = root;
        // Covers everything: presses stop here, so the game underneath receives none.
        UiBuild.FullImage("Dim", root, null, Color.FromHex("#140D22"));
        var adTag = UiBuild.Image("AdTag", root, null, UiBuild.TopLeft, new Vector2(110, -150), new Vector2(120, 70),
            Color.FromHex("#FFC94A"));
        adTag.RaycastTarget = false;
        UiBuild.Text("AdTagText", adTag.SceneObject, "Ad", 48, UiBuild.Center, Vector2.Zero, new Vector2(110, 64), Palette.PlumInk);

        _countdown = UiBuild.Text("Countdown", root, "", 64, UiBuild.Top, new Vector2(0, -150), new Vector2(600, 100), Color.White);
        _picture = UiBuild.Image("Picture", root, null, UiBuild.Center, new Vector2(0, 260), new Vector2(940, 940));
        var pictureClick = _picture.SceneObject.AddComponent<UiButton>();
        pictureClick.PressedScale = 0.98f;
        pictureClick.OnClick.AddListener(() => _network?.ClickPresentation());
        _headline = UiBuild.Text("Headline", root, "", 110, UiBuild.Center, new Vector2(0, -340), new Vector2(1000, 140),
            Color.White, Palette.TextOutline);
        _body = UiBuild.Text("Body", root, "", 52, UiBuild.Center, new Vector2(0, -470), new Vector2(1000, 90),
            Color.FromHex("#E6DDF2"));
        var cta = UiBuild.Button("Install", root, "ui_button_green", UiBuild.Center, new Vector2(0, -680),
            new Vector2(620, 230), () => _network?.ClickPresentation());
        UiBuild.Text("InstallText", cta.SceneObject, "PLAY FREE", 88, UiBuild.Center, new Vector2(0, 10),
            new Vector2(540, 150), Color.White, Color.FromHex("#1E6B2A"));
        _network_ = UiBuild.Text("Network", root, "", 40, UiBuild.Bottom, new Vector2(0, 120), new Vector2(900, 60),
            Color.FromHex("#9C90B0"));
        _close = UiBuild.Button("AdCloseButton", root, "ad_close", UiBuild.TopRight, new Vector2(-120, -150),
            new Vector2(150, 150), () => _network?.Close());
        // Occupies the same spot as the close button; UpdateFullScreen shows one of the two at a
        // time.
        _closeWait = UiBuild.Text("CloseWait", root, "", 64, UiBuild.TopRight, new Vector2(-120, -150),
            new Vector2(150, 150), Color.FromHex("#9C90B0"));
        root.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // Any other network gives null, which both updates read as nothing to show: an open
        // advertisement is closed, the game resumes and the banner's inset drops to zero.
        _network = AdMediation.Current as TestAdNetwork;
        UpdateFullScreen();
        UpdateBanner();
    }

    private void UpdateFullScreen()
    {
        var p = _network?.Presentation;
        if (!ReferenceEquals(p, _presented))
        {
            _presented = p;
            // Forces the countdown to be written again, since a new advertisement may start on the
            // same second the last one stopped at.
            _shownSeconds = -1;
            if (p is null)
            {
                _fullRoot!.SetActive(false);
                Resume();
                EngineLog.Info("Test ad closed.");
            }
            else
            {
                EngineLog.Info($"Test ad shown: {p.Format} '{p.Creative.Headline}'" +
                    (p.Format == AdFormat.Rewarded ? $" for {p.Duration:0.#} s." : "."));
                // When one advertisement directly replaces another, this call does nothing,
                // because the game is already paused.
                Pause();
                _fullRoot!.SetActive(true);
                _picture!.Sprite = p.Creative.Picture;
                _headline!.Text = p.Creative.Headline;
                _body!.Text = p.Creative.Body;
                _network_!.Text = p.Creative.Network;
                // Set to the opposite of the real state, so the comparison below sees a difference
                // in this same frame and sets the close button for the new advertisement. The
                // reward flag on the next line works the same way.
                _shownCanClose = !_network!.CanClose;
                _shownReward = !p.RewardGranted;
            }
        }
        // Past this point there is a presentation, and therefore a network too.
        if (p is null) return;
        var canClose = _network!.CanClose;
        if (canClose != _shownCanClose)
        {
            _shownCanClose = canClose;
            _close!.SceneObject.SetActive(canClose);
            _closeWait!.SceneObject.SetActive(!canClose);
            if (canClose) EngineLog.Info("Test ad: close button shown.");
        }
        if (p.Format == AdFormat.Rewarded)
        {
            if (p.RewardGranted)
            {
                // Writes the text and the log line once; later frames find the flag set and leave
                // the text standing.
                if (!_shownReward)
                {
                    _shownReward = true;
                    _countdown!.Text = "Reward earned!";
                    EngineLog.Info("Test ad: reward earned.");
                }
                return;
            }
            _shownReward = false;
            // Rounding up means 4.2 s left reads as 5, and 0 appears once no time is left. A
            // longer wait, such as 75 s, stays at 60 until the real time catches up.
            var left = Math.Clamp((int)Math.Ceiling(_network.RewardedSecondsLeft), 0, MaxCountdown);
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                _countdown!.Text = _rewardIn[left];
            }
        }
        else
        {
            // This format counts down in the corner instead, so the text a rewarded advertisement
            // may have left in the middle is cleared.
            if (_countdown!.Text.Length != 0) _countdown.Text = "";
            if (!canClose)
            {
                // Measured against real time, because Pause has set the time scale to zero and
                // scaled time stands still.
                var wait = Math.Clamp((int)Math.Ceiling(p.ClosableAt - Time.RealTime), 0, MaxCountdown);
                if (wait != _shownSeconds)
                {
                    _shownSeconds = wait;
                    _closeWait!.Text = _closeIn[wait];
                }
            }
        }
    }

    private void UpdateBanner()
    {
        var view = _network?.Banner;
        // A hidden banner counts as no banner, so hiding it also gives its strip back.
        var creative = view is { Visible: true } ? view.Creative : null;
        if (!ReferenceEquals(creative, _bannerShown))
        {
            _bannerShown = creative;
            _bannerRoot!.SetActive(creative is not null);
            if (creative is not null)
            {
                _bannerPicture!.Sprite = creative.Picture;
                _bannerHeadline!.Text = creative.Headline;
            }
        }
        var bannerPixels = 0f;
        if (creative is not null && _network is not null)
        {
            var density = TestAdNetwork.Density;
            var scale = _bannerRect!.Canvas?.ScaleFactor ?? 1f;
            // Guards the divisions below against a scale of zero.
            if (scale <= 0) scale = 1f;
            // From dp to pixels to canvas units. At density 3, 320 by 50 dp is 960 by 150 pixels;
            // with a canvas scale of 2 that is 480 by 75 units, and the headline's font becomes 75
            // * 0.34 = 25.5. The width is capped at the screen's.
            var w = Math.Min(view!.MaxWidthDp * density, Device.ScreenWidth);
            var h = view.MaxHeightDp * density;
            var size = new Vector2(w / scale, h / scale);
            if (size != _bannerSize)
            {
                _bannerSize = size;
                _bannerRect.SizeDelta = size;
                _bannerHeadline!.FontSize = size.Y * 0.34f;
                _bannerCta!.FontSize = size.Y * 0.34f;
                _bannerTag!.FontSize = size.Y * 0.22f;
            }
            // Kept in pixels, because the inset is a pixel height that BannerCameraFit sets
            // against the camera's PixelHeight.
            bannerPixels = h;
        }
        // The screens and the board keep clear of the strip: the backdrop's height when it shows, else the banner's.
        var backdrop = BannerBackground.VisibleHeightPixels;
        // Written every frame, so it returns to zero by itself once neither strip shows. A
        // backdrop of 200 pixels behind a banner of 150 gives 200.
        Canvas.ScreenInsetBottom = backdrop > 0 ? Math.Max(backdrop, bannerPixels) : bannerPixels;
    }

    private void Pause()
    {
        // Pausing twice would save the zeros set below as the game's own values, and Resume would
        // then leave it frozen and silent.
        if (_paused) return;
        _paused = true;
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        // The advertisement has the screen and the speaker: the game is silent under it.
        _savedVolume = AudioSystem.MasterVolume;
        AudioSystem.MasterVolume = 0f;
    }

    private void Resume()
    {
        // OnDestroy calls this whether or not an advertisement is up; without a pause there are no
        // saved values to restore.
        if (!_paused) return;
        _paused = false;
        Time.TimeScale = _savedTimeScale;
        AudioSystem.MasterVolume = _savedVolume;
    }

    protected override void OnDestroy()
    {
        // If the overlay goes while an advertisement is up, the game would otherwise stay frozen
        // and silent. The inset is cleared for the same reason, as nothing here would reset it
        // later.
        Resume();
        Canvas.ScreenInsetBottom = 0;
        // Clears the reference only if it is this overlay's own, so a newer one stays registered.
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>
/// Keeps the world view (board and holder) above the banner strip: the camera shows what it would show on the
/// whole screen in the part above the strip. Sizes set by others (the camera fitting at level start) are taken
/// as the base each time they change.
/// </summary>
public sealed class BannerCameraFit : SceneComponent
{
    private Camera? _camera;
    private float _baseSize;
    private float _baseY;
    /// <summary>
    /// NaN equals nothing, itself included, so the first comparison fails and the camera's own
    /// values are taken as the base.
    /// </summary>
    private float _writtenSize = float.NaN;
    private float _writtenY = float.NaN;

    /// <summary>
    /// Runs after the updates, so it sees the inset that AdOverlay set in the same frame.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        if (!ReferenceEquals(cam, _camera))
        {
            _camera = cam;
            // The values written to the old camera say nothing about this one, so its size and
            // height are read afresh.
            _writtenSize = _writtenY = float.NaN;
        }
        var pos = cam.Transform.Position;
        // A size other than the one written here last was set by someone else and becomes the new
        // base. Without this check, the enlarged size would be enlarged again each frame. The
        // height below follows the same rule.
        if (cam.OrthographicSize != _writtenSize) _baseSize = cam.OrthographicSize;
        if (pos.Y != _writtenY) _baseY = pos.Y;
        var inset = Canvas.ScreenInsetBottom;
        var h = cam.PixelHeight;
        float size = _baseSize, y = _baseY;
        // The second test keeps the divisor below positive. Without an inset the base values are
        // written back, which undoes the fit once the banner goes.
        if (inset > 0 && h > inset)
        {
            // With a base of 40 at height 0, 2000 pixels and an inset of 200, size is 40 * 2000 /
            // 1800 = 44.44 and y is -4.44. The top edge stays at 40, and the strip's top lies at
            // -40, the old bottom edge.
            size = _baseSize * h / (h - inset);
            // The top edge stays where it was; the bottom edge moves down to the strip's top.
            y = _baseY + _baseSize - size;
        }
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(pos.X, y, pos.Z);
        // Remembered so that the next frame can tell these values from ones set elsewhere.
        _writtenSize = size;
        _writtenY = y;
    }
}
