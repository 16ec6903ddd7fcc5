using System.Numerics;
using KBX.Core;
using Tessera.Engine;
using Tessera.Platform.Ads;

namespace KBX.Ads;

/// <summary>
/// The coloured strip behind the banner, on the SDK's banner template object (a root, its canvas, the strip).
/// It follows the banner units' showing and hiding and sizes itself to the computed banner height.
/// </summary>
public sealed class BannerBackground : KBXComponent
{
    public const string TemplateName = "Prefabs/BannerBackground";
    /// <summary>Above the game's screens, below full-screen advertisements.</summary>
    public const int SortingOrder = 900;

    private static BannerBackground? _current;
    private UiImage? _image;
    private LayoutRect? _rect;
    private IAdMediation? _mediation;
    internal float _calculatedBannerHeight;
    private bool _subscribed;

    static BannerBackground() => StaticState.Register(() => _current = null);

    /// <summary>Pixels the strip covers at the bottom of the screen now (0 while hidden).</summary>
    public static float VisibleHeightPixels =>
        _current.Alive() && _current!.SceneObject.ActiveInHierarchy ? _current._calculatedBannerHeight : 0f;

    public static BannerBackground? Current => _current.Alive() ? _current : null;

    public float CalculatedBannerHeight => _calculatedBannerHeight;

    /// <summary>Registers the template: root → canvas (covering the whole screen) → strip at the bottom.</summary>
    public static void RegisterTemplate() => Templates.Register(TemplateName, () =>
    {
        var root = new SceneObject("BannerBackground");
        var canvasObject = new SceneObject("Canvas", root.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.IgnoreScreenInset = true;
        var strip = new SceneObject("Backdrop", canvasObject.Transform);
        var rect = strip.AddComponent<LayoutRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = strip.AddComponent<UiImage>();
        image.RaycastTarget = true;
        strip.AddComponent<BannerBackground>();
        return root;
    });

    /// <summary>Creates the backdrop from its template once per run.</summary>
    public static BannerBackground? EnsureCreated()
    {
        if (_current.Alive()) return _current;
        if (!Templates.Exists(TemplateName)) RegisterTemplate();
        var root = Templates.Get(TemplateName).Build();
        return root.GetComponentInChildren<BannerBackground>();
    }

    protected override void OnCreate()
    {
        _current = this;
        var top = Transform.Parent?.Parent ?? Transform.Parent ?? Transform;
        SceneObject.DontDestroyOnLoad(top.SceneObject);
        _image = GetComponent<UiImage>();
        _rect = GetComponent<LayoutRect>();
        if (_image is not null) _image.Color = AdsSettings.Instance.BackdropColor;
    }

    protected override void OnStart()
    {
        BannerAd.OnBannerShowing += Show;
        BannerAd.OnBannerHiding += Hide;
        _mediation = AdMediation.Current;
        _mediation.BannerLoaded += OnBannerLoaded;
        _subscribed = true;
        _calculatedBannerHeight = ComputeHeight();
        Hide();
    }

    private void OnBannerLoaded(string unitId, float reportedHeight)
    {
        if (reportedHeight <= 0) return;
        _calculatedBannerHeight = ComputeHeight();
        if (_rect is null) return;
        var h = ToCanvasUnits(_calculatedBannerHeight);
        _rect.SizeDelta = new Vector2(0, h);
        _rect.AnchoredPosition = new Vector2(0, h / 2);
    }

    private float ToCanvasUnits(float pixels)
    {
        var canvas = _rect?.Canvas;
        var scale = canvas?.ScaleFactor ?? 1f;
        return scale > 0 ? pixels / scale : pixels;
    }

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            BannerAd.OnBannerShowing -= Show;
            BannerAd.OnBannerHiding -= Hide;
            if (_mediation is not null) _mediation.BannerLoaded -= OnBannerLoaded;
        }
        if (ReferenceEquals(_current, this)) _current = null;
    }

    /// <summary>The height for the current screen, in pixels.</summary>
    public static float ComputeHeight() =>
        ComputeHeight(Device.ScreenWidth, Device.ScreenHeight, Device.Dpi, Device.SafeArea.Y, KBXApp.PlatformName);

    /// <summary>
    /// density × dp + the safe area's y, where density is dpi / 160 and dp is 60 on a tablet, 54 on a screen
    /// taller than 400 dp and 32 otherwise.
    /// </summary>
    public static float ComputeHeight(int width, int height, float dpi, float safeAreaY, string platform)
    {
        var density = dpi / 160f;
        float dp = IsTablet(width, height, dpi, platform) ? 60 : height > 400 * density ? 54 : 32;
        return density * dp + safeAreaY;
    }

    /// <summary>A phone platform, a longer side of at least 800 pixels and a diagonal of at least 6.5 inches.</summary>
    public static bool IsTablet(int width, int height, float dpi, string platform)
    {
        if (platform is not ("Android" or "iOS")) return false;
        if (Math.Max(width, height) < 800 || dpi <= 0) return false;
        var w = width / dpi;
        var h = height / dpi;
        return MathF.Sqrt(w * w + h * h) >= 6.5f;
    }
}
