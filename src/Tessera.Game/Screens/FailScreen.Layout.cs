/*
 * Builds the fail screen's objects, stores those the screen later animates or writes in its
 * fields, and returns the screen with its two buttons. Positions here are resting places:
 * PlayEntrance reads the banner's from the reference object, then moves the banner and scales the
 * buttons up from zero. Button presses call back into the screen.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens;

/// <summary>The fail screen's tree: the out-of-moves banner, restart and revive.</summary>
public sealed partial class FailScreen
{
    internal static (FailScreen, UiButton revive, UiButton restart) Build(SceneObject uiRoot)
    {
        var (s, root) = ResultScreensBuilder.ScreenObject<FailScreen>(uiRoot, "FailScreen", ResultScreensBuilder.FailSortingOrder);
        // A light veil: the reddened board stays in view.
        UiBuild.FullImage("Veil", root, null, Palette.ResultInk.WithAlpha(0.28f));
        s.LevelText = ResultScreensBuilder.Label("LevelText", root, "LEVEL 1", 96, new Vector2(0, 1010), new Vector2(800, 140));
        // A marker that keeps y 600 while the banner itself moves, so a replay starts from the
        // same place. At a screen height of 2100 the banner starts 700 above it and ends 60 below,
        // at 540.
        s.outOfMovesReferanceRectTransform = ResultScreensBuilder.Reference("BannerReference", root, new Vector2(0, 600));
        var banner = UiBuild.Image("OutOfMoves", root, "ui_banner_out_of_moves", UiBuild.Center, new Vector2(0, 600), new Vector2(1040, 312));
        banner.RaycastTarget = false;
        ResultScreensBuilder.Label("Text", banner.SceneObject, "OUT OF MOVES", 104, new Vector2(0, 6), new Vector2(660, 150));
        // A child of the banner, so it drops in with it; -230 lies below the picture's lower edge
        // at -156.
        ResultScreensBuilder.Label("Hint", banner.SceneObject, "The holder is full", 64, new Vector2(0, -230), new Vector2(900, 100), Palette.ResultCream);
        s.outOfMovesRectTransform = banner.Rect;
        var revive = ResultScreensBuilder.BigButton("Revive", root, "ui_button_green", "ui_icon_video", "REVIVE", new Vector2(0, -280), new Vector2(660, 220), () => s.OnReviveButtonDown());
        var restart = ResultScreensBuilder.BigButton("Restart", root, "ui_button_orange", "ui_icon_restart", "RESTART", new Vector2(0, -530), new Vector2(560, 186), () => s.OnRestartButtonDown());
        s.ReviveRectTransform = revive.SceneObject.GetComponent<LayoutRect>();
        s.RestartRectTransform = restart.SceneObject.GetComponent<LayoutRect>();
        var noteText = UiBuild.Text("ReviveNote", root, "", 58, UiBuild.Center, new Vector2(0, -760), new Vector2(900, 100),
            Color.White, Color.FromHex("#2A1240"));
        var note = noteText.SceneObject.AddComponent<PopText>();
        note.Label = noteText;
        note.HoldTime = 1.6f;
        // Lets OnReviveButtonDown show its no-video line without knowing about PopText.
        s.Note = note.Show;
        return (s, revive, restart);
    }
}
