/*
 * Creates the win screen's nodes in code and stores them in the fields that the animation methods
 * of WinScreen later move, fade and fill. Build adds the children from back to front, so the order
 * of its statements is also the drawing order. Pieces that slide in have a separate reference node
 * marking where they come to rest. Bar makes the track, fill and count that the gift and theme
 * bars share. The level, message and count texts set here last only until PlayWinAnimation writes
 * the real ones.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens;

/// <summary>The win screen's tree: banner, congratulations, the gift and theme bars, the virtue counter and the next-level button.</summary>
public sealed partial class WinScreen
{
    /// <summary>
    /// Returns the screen with its next-level button, which is the same object as newLevelButton.
    /// </summary>
    internal static (WinScreen, UiButton next) Build(SceneObject uiRoot)
    {
        var (s, root) = ResultScreensBuilder.ScreenObject<WinScreen>(uiRoot, "WinScreen", ResultScreensBuilder.WinSortingOrder);
        UiBuild.FullImage("Shade", root, null, Palette.ResultInk.WithAlpha(0.62f));
        var sun = UiBuild.Image("Sun", root, "ui_sun", UiBuild.Center, new Vector2(0, 560), new Vector2(1500, 1500), Palette.Gold.WithAlpha(0.55f));
        sun.RaycastTarget = false;
        var sun2 = UiBuild.Image("Sun2", root, "ui_sun", UiBuild.Center, new Vector2(0, 560), new Vector2(1050, 1050), Color.White.WithAlpha(0.35f));
        sun2.RaycastTarget = false;
        // Both suns use the same sprite, so the second starts at another angle to keep their rays
        // apart.
        sun2.Transform.LocalRotationZ = 11f;
        s.sun = sun.Rect;
        s.sun2 = sun2.Rect;

        // The banner's own position is overwritten when the entrance starts, so its resting place
        // is read from this node. To move the banner for good, move the reference.
        s.levelCompletedImageReferencePosition = ResultScreensBuilder.Reference("LevelCompletedReference", root, new Vector2(0, 900));
        var banner = UiBuild.Image("LevelCompleted", root, "ui_banner_level_complete", UiBuild.Center, new Vector2(0, 900), new Vector2(1040, 312));
        banner.RaycastTarget = false;
        s.levelCompletedImage = banner.Rect;
        s.levelCompletedText = ResultScreensBuilder.Label("Text", banner.SceneObject, "LEVEL 1 COMPLETED", 62, new Vector2(0, 6), new Vector2(660, 120));

        // Both the words and the shine come to rest here. The stars and sparkles below repeat (0,
        // 620) as plain numbers and have to be moved along by hand.
        s.congratsImageReferencePosition = ResultScreensBuilder.Reference("CongratsReference", root, new Vector2(0, 620));
        var shine = UiBuild.Image("CongratsShine", root, "ui_fx_burst", UiBuild.Center, new Vector2(0, 620), new Vector2(900, 420), Color.White.WithAlpha(0));
        shine.RaycastTarget = false;
        s.congratsShineImage = shine;
        // The width matters beyond layout: half of it is added to the starting offset that hides
        // the words past the left edge.
        var congrats = UiBuild.Node("Congrats", root, UiBuild.Center, new Vector2(0, 620), new Vector2(900, 200));
        s.congratsImage = congrats;
        s.congratsText = ResultScreensBuilder.Label("Text", congrats.SceneObject, "WONDERFUL", 150, Vector2.Zero, new Vector2(900, 200), Palette.Gold);
        s.congratsShineParticleSystem = ResultParticles.Burst("CongratsConfetti", root, new Vector2(0, 1300), "fx_confetti", Palette.Confetti[2], Palette.Confetti[4].WithAlpha(0), 0, 0, 0, 40, new Vector2(0, -260), 4f, loop: true, rate: 18);
        // Spawning over the whole reference width with only downward speeds, from 80 to 200, makes
        // the confetti fall as a curtain instead of bursting from one point.
        s.congratsShineParticleSystem.SpawnArea = new Vector2(ReferenceScreen.Width, 20);
        s.congratsShineParticleSystem.VelocityMin = new Vector2(-60, -200);
        s.congratsShineParticleSystem.VelocityMax = new Vector2(60, -80);
        s.congratsShineParticle2System = ResultParticles.Burst("CongratsStars", root, new Vector2(0, 620), "fx_star", Palette.Gold, Color.White.WithAlpha(0), 18, 300, 800, 50, life: 1.1f);
        s.congratsShineParticle3System = ResultParticles.Burst("CongratsSparkles", root, new Vector2(0, 620), "ui_fx_sparkle", Color.White, Palette.Gold.WithAlpha(0), 0, 20, 60, 40, life: 1.2f, loop: true, rate: 6);
        s.congratsShineParticle3System.SpawnArea = new Vector2(900, 260);

        s._virtueProgressContainer = VirtuePanelLayout.Build(root, VirtuePanelLook.Win(new Vector2(0, 330)));

        var gift = UiBuild.Node("GiftBar", root, UiBuild.Center, new Vector2(0, 40), new Vector2(960, 220));
        // One alpha on the group fades the box, track, fill and count together.
        s.panel = gift.SceneObject.AddComponent<CanvasGroup>();
        var giftBox = UiBuild.Image("GiftBox", gift.SceneObject, "ui_gift_closed", UiBuild.Center, new Vector2(-370, 10), new Vector2(230, 230));
        giftBox.RaycastTarget = false;
        s.giftBoxImage = giftBox.Rect;
        (s.giftProgress, s.giftProgressText) = Bar(gift.SceneObject, "ui_bar_fill_gift");
        s.giftParticle = ResultParticles.Burst("GiftSparkles", gift.SceneObject, new Vector2(-370, 10), "ui_fx_sparkle", Palette.Gold, Color.White.WithAlpha(0), 12, 150, 420, 44);

        var theme = UiBuild.Node("ThemeBar", root, UiBuild.Center, new Vector2(0, -230), new Vector2(960, 220));
        s.panel2 = theme.SceneObject.AddComponent<CanvasGroup>();
        var thumb = UiBuild.Image("Theme", theme.SceneObject, "theme_1_thumb", UiBuild.Center, new Vector2(-370, 0), new Vector2(170, 170));
        thumb.RaycastTarget = false;
        // A child of the picture, so it turns with it during the shake. At 224 against 170 it
        // stands out 27 on each side.
        var frame = UiBuild.Image("Frame", thumb.SceneObject, "ui_theme_frame", UiBuild.Center, Vector2.Zero, new Vector2(224, 224));
        frame.RaycastTarget = false;
        s.themeImage = thumb;
        (s.themeProgress, s.themeProgressText) = Bar(theme.SceneObject, "ui_bar_fill_theme");
        s.themeParticle = ResultParticles.Burst("ThemeSparkles", theme.SceneObject, new Vector2(-370, 0), "ui_fx_sparkle", Color.FromHex("#7FF3E6"), Color.White.WithAlpha(0), 12, 150, 420, 44);

        var next = UiBuild.Node("NextLevel", root, UiBuild.Center, new Vector2(0, -620), new Vector2(660, 220));
        // The pop-in scales this parent node, so the button and its caption grow as one.
        s.newLevelImage = next;
        s.newLevelButton = ResultScreensBuilder.BigButton("Button", next.SceneObject, "ui_button_green", null, "LEVEL 2", Vector2.Zero, new Vector2(660, 220), () => s.OnNextLevelPressed());
        // Stays off until SetButtonReady(true) runs at the end of the pop-in.
        s.newLevelButton.Interactable = false;
        // Found by the child's name; if there is no "Label", the field stays null and the level
        // text is simply not written.
        s.nextLevelText = s.newLevelButton.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        s.newLevelImageText = ResultScreensBuilder.Label("Caption", next.SceneObject, "NEXT", 52, new Vector2(0, 150), new Vector2(400, 70), Palette.ResultCream);
        (s.buttonParticleSystemBoard, s.buttonParticleSystemBoard2, s.buttonParticleSystemExplode, s.buttonParticleSystemExplode2, s.buttonParticlePowerUp) =
            ResultScreensBuilder.ButtonParticles(root, new Vector2(0, -620));
        return (s, s.newLevelButton);
    }

    /// <summary>
    /// Track and fill share place and size, and the fill is added second so that it covers the
    /// track. Centred at x = 90 and 640 wide, they span -230 to 410, which clears the gift box,
    /// whose right edge is at -255.
    /// </summary>
    private static (UiImage fill, UiText text) Bar(SceneObject parent, string fillSprite)
    {
        var track = UiBuild.Image("Track", parent, "ui_bar_track", UiBuild.Center, new Vector2(90, 0), new Vector2(640, 70));
        track.RaycastTarget = false;
        var fill = UiBuild.Image("Fill", parent, fillSprite, UiBuild.Center, new Vector2(90, 0), new Vector2(640, 70));
        fill.RaycastTarget = false;
        // The image keeps its full size, and FillAmount, from 0 to 1, sets how much of it shows;
        // the fill tweens drive that value.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var text = ResultScreensBuilder.Label("Count", parent, "0/5", 56, new Vector2(90, 2), new Vector2(400, 70));
        return (fill, text);
    }
}
