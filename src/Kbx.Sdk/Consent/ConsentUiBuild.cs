using System.Numerics;
using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>Colours, sprites and small constructors of the consent screens (canvas units, 2436 high).</summary>
internal static class ConsentUiBuild
{
    public static readonly Color Ink = Color.FromHex("#2B2140");
    public static readonly Color Body = Color.FromHex("#4A4060");
    public static readonly Color Link = Color.FromHex("#2F62C8");
    public static readonly Color Dim = Color.FromHex("#120A20").WithAlpha(0.72f);
    public static readonly Color PanelTint = Color.White;

    public const string PanelSprite = "consent_panel";
    public const string PrimarySprite = "consent_button";
    public const string SecondarySprite = "consent_button_light";
    public const string ToggleOnSprite = "consent_toggle_on";
    public const string ToggleOffSprite = "consent_toggle_off";
    public const string BannerSprite = "consent_banner";
    public const string CloseSprite = "consent_close";

    public const float Margin = 45f;
    public const float Padding = 64f;

    public static SceneObject Child(string name, SceneObject parent) => new(name, parent.Transform);

    /// <summary>A full-screen dim that takes every press that misses the panel.</summary>
    public static UiImage FullDim(SceneObject parent)
    {
        var o = Child("Dim", parent);
        o.AddComponent<LayoutRect>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.Color = Dim;
        return img;
    }

    /// <summary>The white panel, centred and as wide as the canvas less the margins; its height is set by its column.</summary>
    public static UiImage Panel(SceneObject parent)
    {
        var o = Child("Panel", parent);
        var rect = o.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-2 * Margin, 1200);
        rect.AnchoredPosition = Vector2.Zero;
        var img = o.AddComponent<UiImage>();
        img.Sprite = PanelSprite;
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(60, 60, 60, 60);
        img.Color = PanelTint;
        o.AddComponent<PanelWidthLimit>();
        return img;
    }

    /// <summary>A box of the panel's width less the padding, <paramref name="top"/> below the panel's top edge.</summary>
    public static LayoutRect Row(string name, SceneObject panel, float top, float height, float inset = Padding)
    {
        var o = Child(name, panel);
        var rect = o.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * inset, height);
        rect.AnchoredPosition = new Vector2(0, -top);
        return rect;
    }

    /// <summary>Wrapping text over the whole of its box, shrunk when it would not fit.</summary>
    public static UiText Text(SceneObject box, string text, float size, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var o = Child("Text", box);
        o.AddComponent<LayoutRect>().Stretch();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.WordWrap = true;
        t.ShrinkToFit = true;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A pill button centred in its box with a wrapping label.</summary>
    public static (UiButton Button, UiText Label) Button(string name, SceneObject box, bool primary, string label,
        float width, Action onClick)
    {
        var o = Child(name, box);
        var rect = o.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, 0);
        rect.AnchoredPosition = Vector2.Zero;
        var img = o.AddComponent<UiImage>();
        img.Sprite = primary ? PrimarySprite : SecondarySprite;
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(80, 80, 80, 80);
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = img;
        b.PressedScale = 0.96f;
        b.OnClick.AddListener(onClick);
        var labelBox = Child("Label", o);
        labelBox.AddComponent<LayoutRect>().Stretch(40, 14, 40, 18);
        var t = Text(labelBox, label, 50, primary ? Color.White : Ink);
        return (b, t);
    }

    /// <summary>A text link: a transparent pressable box with blue text.</summary>
    public static (UiButton Button, UiText Label) LinkButton(string name, SceneObject parent, string label,
        float size, Action onClick)
    {
        var o = Child(name, parent);
        o.AddComponent<LayoutRect>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.Color = Color.White.WithAlpha(0f);
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = img;
        b.PressedScale = 0.97f;
        b.OnClick.AddListener(onClick);
        var t = Text(o, label, size, Link);
        return (b, t);
    }

    /// <summary>A row of links sharing the width of their box equally.</summary>
    public static List<(UiButton Button, UiText Label)> Links(SceneObject box, float size,
        params (string Name, string Label, Action OnClick)[] links)
    {
        var made = new List<(UiButton, UiText)>();
        for (var i = 0; i < links.Length; i++)
        {
            var (name, label, click) = links[i];
            var link = LinkButton(name, box, label, size, click);
            var rect = link.Button.SceneObject.GetComponent<LayoutRect>()!;
            rect.AnchorMin = new Vector2((float)i / links.Length, 0);
            rect.AnchorMax = new Vector2((float)(i + 1) / links.Length, 1);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(-12, 0);
            rect.AnchoredPosition = Vector2.Zero;
            made.Add(link);
        }
        return made;
    }

    /// <summary>A whole-row switch: the picture on the left, the wrapping label beside it; a press anywhere flips it.</summary>
    public static (UIToggleButton Toggle, UiText Label) ToggleRow(string name, SceneObject panel, float top,
        float height, string label)
    {
        var row = Row(name, panel, top, height);
        var hit = row.SceneObject.AddComponent<UiImage>();
        hit.Color = Color.White.WithAlpha(0f);
        var button = row.SceneObject.AddComponent<UiButton>();
        button.PressedScale = 0.98f;
        var pictureObject = Child("Picture", row.SceneObject);
        pictureObject.AddComponent<LayoutRect>().Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(112, 112));
        var picture = pictureObject.AddComponent<UiImage>();
        picture.RaycastTarget = false;
        button.TargetGraphic = picture;
        var toggle = row.SceneObject.AddComponent<UIToggleButton>();
        toggle.Picture = picture;
        toggle.SetState(false);
        button.OnClick.AddListener(toggle.Switch);
        var labelBox = Child("LabelBox", row.SceneObject);
        labelBox.AddComponent<LayoutRect>().Stretch(150, 0, 0, 0);
        var text = Text(labelBox, label, 44, Ink, TextAlignment.MiddleLeft);
        return (toggle, text);
    }

    /// <summary>The panel's height from its content; the panel stays centred on the canvas.</summary>
    public static void FitPanel(UiImage panel, float contentBottom)
    {
        var rect = panel.Rect;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, contentBottom + Padding);
    }

    /// <summary>A round close button in the panel's top right corner.</summary>
    public static UiButton CloseButton(string name, SceneObject panel, Action onClick)
    {
        var o = Child(name, panel);
        o.AddComponent<LayoutRect>().Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(104, 104));
        var img = o.AddComponent<UiImage>();
        img.Sprite = CloseSprite;
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        return b;
    }
}

/// <summary>
/// Keeps a consent panel as wide as the canvas less the margins, but never wider than
/// <see cref="MaxWidth"/>: on a wide (landscape) window the text stays in readable lines.
/// </summary>
public sealed class PanelWidthLimit : KBX.Core.KBXComponent
{
    public const float MaxWidth = 1100f;

    protected override void OnEnable() => Fit();

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        var rect = SceneObject.GetComponent<LayoutRect>();
        var parent = rect?.ParentRect;
        if (rect is null || parent is null) return;
        var available = parent.Size.X;
        var width = MathF.Min(available - 2 * ConsentUiBuild.Margin, MaxWidth);
        var delta = width - available * (rect.AnchorMax.X - rect.AnchorMin.X);
        if (MathF.Abs(rect.SizeDelta.X - delta) > 0.01f) rect.SizeDelta = rect.SizeDelta with { X = delta };
    }
}
