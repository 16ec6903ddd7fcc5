/*
 * Builds the theme claim screen's tree under the UI root: ClaimBase supplies the screen and its
 * root, and the picture, its frame and a sparkle burst are then hung on it.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens;

/// <summary>The theme claim's tree: the new theme's picture and the claim button.</summary>
public sealed partial class ThemeClaimScreen
{
    internal static ThemeClaimScreen Build(SceneObject uiRoot)
    {
        var s = ResultScreensBuilder.ClaimBase<ThemeClaimScreen>(uiRoot, "ThemeClaimScreen", "NEW THEME!", out var root);
        s.themeReferenceRectTransform = ResultScreensBuilder.Reference("ThemeReference", root, new Vector2(0, 100));
        s.themeImage = UiBuild.Image("Theme", root, "theme_1_thumb", UiBuild.Center, new Vector2(0, 100), new Vector2(520, 520));
        s.themeImage.RaycastTarget = false;
        // The frame is a child of the picture, so it moves and scales with it; at 690 against 520
        // it reaches 85 units beyond the picture on each side.
        var frame = UiBuild.Image("Frame", s.themeImage.SceneObject, "ui_theme_frame", UiBuild.Center, Vector2.Zero, new Vector2(690, 690));
        frame.RaycastTarget = false;
        s.themeExplode = ResultParticles.Burst("ThemeExplode", root, new Vector2(0, 180), "ui_fx_sparkle", Color.White, Palette.Gold.WithAlpha(0), 30, 500, 1200, 56, life: 1.3f);
        return s;
    }
}
