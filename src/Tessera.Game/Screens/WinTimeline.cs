namespace Tessera.Game.Screens;

/// <summary>The beats of the win screen's entrance, in seconds from its start.</summary>
public static class WinTimeline
{
    /// <summary>The "level completed" banner drops from a third of the screen above its place and overshoots.</summary>
    public const float BannerDrop = 0f;
    public const float BannerSettle = 0.5f;

    /// <summary>The congratulations picture and its shine slide in from the left.</summary>
    public const float CongratsSlideIn = 0.5f;
    public const float CongratsTextIn = 0.75f;
    public const float ShineIn = 0.8f;
    public const float ShineOut = 1.05f;

    /// <summary>The virtue counter counts up the points of this win, which are stored a moment later.</summary>
    public const float VirtueCount = 0.85f;
    public const float VirtueClaim = 0.95f;

    /// <summary>The gift bar fades in, fills with a shake of the box, then shows the new count.</summary>
    public const float GiftPanelIn = 3.1f;
    public const float GiftFill = 3.6f;
    public const float GiftSparkle = 3.75f;
    public const float GiftCount = 4.1f;

    /// <summary>A full gift bar hands over to the gift claim.</summary>
    public const float GiftHandOver = 4.4f;

    /// <summary>Otherwise the theme bar follows; a full one hands over to the theme claim.</summary>
    public const float ThemePanelIn = 4.1f;
    public const float ThemeFill = 4.8f;
    public const float ThemeHandOver = 5.6f;

    /// <summary>With nothing to claim, the next-level button pops in.</summary>
    public const float NextButtonIn = 5.3f;
}
