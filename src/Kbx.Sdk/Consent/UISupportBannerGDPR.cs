/*
 * Builds and runs the support strip, which the last consent screen brings up after a refusal.
 * GDPRUI leaves it out of its panel list, so DeactivateAllScreens does not hide it and
 * IsScreenOpen ignores it. It goes away only through its own two handlers or a direct call to
 * Hide.
 */
using System.Numerics;
using KBX.Internal.Network;
using Tessera.Engine;
using static KBX.Internal.GDPR.ConsentUiBuild;

namespace KBX.Internal.GDPR;

/// <summary>A slim strip at the top: tapping it opens the privacy settings, the cross closes it.</summary>
public sealed class UISupportBannerGDPR : GDPRScreen
{
    public const string FallbackText = "Support us by allowing data sharing";

    public UiText? Label;
    public UiButton? PrivacyButton, CloseButton;

    protected override void ApplyTexts(GDPRLocalization? s)
    {
        // Falls back to this class's constant and not to BuiltIn.banner_desc, so a change to the
        // default wording has to be made in both places. A null set of texts gives a null member
        // and ends in the same fallback.
        var stored = s?.banner_desc;
        if (Label is not null) Label.Text = GDPRTexts.GetValueOrOriginal(stored, FallbackText);
    }

    public void OnPrivacy()
    {
        // The banner must hide itself here, because ActivateSettingsPanel hides only the screens
        // in the panel list.
        Hide();
        UI?.ActivateSettingsPanel();
    }

    public void OnClose() => Hide();

    internal static UISupportBannerGDPR Build(SceneObject canvas)
    {
        var o = Child("SupportBanner", canvas);
        var rect = o.AddComponent<LayoutRect>();
        // The anchors span the parent's top edge, so the negative width of -48 leaves 24 free on
        // each side, while 104 is the actual height.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * 24, 104);
        rect.AnchoredPosition = new Vector2(0, -8);
        var s = o.AddComponent<UISupportBannerGDPR>();
        var back = o.AddComponent<UiImage>();
        back.Sprite = BannerSprite;
        back.Type = ImageType.Sliced;
        back.Border = new Vector4(50, 50, 50, 50);

        var privacy = Child("GDPRBannerPrivacy", o);
        privacy.AddComponent<LayoutRect>().Stretch(0, 0, 120, 0);
        var hit = privacy.AddComponent<UiImage>();
        // Fully transparent: the visible background is the sprite on the strip itself, and this
        // image only covers the button's area.
        hit.Color = Color.White.WithAlpha(0f);
        s.PrivacyButton = privacy.AddComponent<UiButton>();
        s.PrivacyButton.PressedScale = 0.98f;
        s.PrivacyButton.OnClick.AddListener(s.OnPrivacy);
        var labelBox = Child("LabelBox", privacy);
        labelBox.AddComponent<LayoutRect>().Stretch(40, 6, 10, 6);
        s.Label = Text(labelBox, GDPRTexts.GetValueOrOriginal(null, FallbackText), 42, Color.White, TextAlignment.MiddleLeft);

        var close = Child("GDPRBannerClose", o);
        close.AddComponent<LayoutRect>().Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(84, 84));
        var x = close.AddComponent<UiImage>();
        x.Sprite = CloseSprite;
        s.CloseButton = close.AddComponent<UiButton>();
        s.CloseButton.TargetGraphic = x;
        s.CloseButton.OnClick.AddListener(s.OnClose);
        return s;
    }
}
