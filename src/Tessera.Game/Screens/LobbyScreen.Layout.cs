/*
 * Builds the lobby's object tree in one pass and fills the fields that Activate later reads. Build
 * runs in drawing order: vignette, logo, virtue counter, desktop parts, start button, and last the
 * overlays that must lie on top. The start button leaves twice, as the out parameter and as the
 * transform in LevelButton, which the pop-in scales. BuildLogoClip supplies the motion that
 * Activate plays by the LogoClip name.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Screens;

/// <summary>The lobby's tree: logo, virtue counter and the start button.</summary>
public sealed partial class LobbyScreen
{
    internal static LobbyScreen Build(SceneObject parent, out UiButton start)
    {
        var s = GameUi.Screen<LobbyScreen>(parent, SortingOrders.LobbyScreen);
        var o = s.SceneObject;
        UiBuild.FullImage("Vignette", o, "ui_vignette", Color.White);

        var top = UiBuild.Node("TopPart", o, UiBuild.Center, new Vector2(0, 720), new Vector2(820, 490));
        UiBuild.Image("Logo", top.SceneObject, "ui_logo", UiBuild.Center, Vector2.Zero, new Vector2(820, 490)).RaycastTarget = false;
        var animator = top.SceneObject.AddComponent<AnimationPlayer>();
        // The clip takes the transform of TopPart, the object holding the player, so the logo
        // image moves as its child.
        animator.AddClip(LogoClip, p => BuildLogoClip(p.Transform));
        s.TopPartAnimator = animator;

        s._virtueProgressContainer = VirtuePanelLayout.Build(o, VirtuePanelLook.Lobby);
        BuildDesktopParts(s, o, VirtuePanelLook.Lobby.Position, VirtuePanelLook.Lobby.Size.Y);

        LobbyScreen? screen = s;
        start = UiBuild.Button("StartButton", o, "ui_button_green", UiBuild.Center, new Vector2(0, -900),
            new Vector2(560, 210), () => screen.OnStartButtonDown());
        start.SceneObject.AddComponent<UiSpriteStates>().Set("ui_button_green");
        s.levelText = UiBuild.Text("LevelText", start.SceneObject, "LEVEL 1", 96, UiBuild.Center, new Vector2(0, 10),
            new Vector2(490, 140), Color.White, Color.FromHex("#1E6B2A"));
        s.LevelButton = start.Transform;
        // Scale zero hides the button until Activate sets full size or starts the delayed pop-in.
        start.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        // Bottom left, beside the level button: the middle of the left edge is the level path's margin.
        KBX.UI.CrossPromotion.MoreGamesButton.Attach(o, new Vector2(0, 0), new Vector2(20, 270));
        // The tooltip is anchored to the counter, so the virtue panel must already exist here.
        BuildDesktopOverlays(s, o, s._virtueProgressContainer.SceneObject, VirtuePanelLook.Lobby.Position, VirtuePanelLook.Lobby.Size.Y);
        return s;
    }

    /// <summary>The logo drops in, overshoots and settles, with a small turn.</summary>
    private static Sequence BuildLogoClip(Transform t)
    {
        // Start pose of the clip. Each Join runs beside the Append before it, so the whole takes
        // 0.45 + 0.2 + 0.2 = 0.85 s: scale 0.2, 1.08, 0.97, 1 and turn -8, 3, -1, 0 degrees.
        t.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        t.LocalRotationZ = -8f;
        return Tween.Sequence()
            .Append(t.ScaleTo(new Vector3(1.08f, 1.08f, 1f), 0.45f).SetEase(Ease.OutBack))
            .Join(t.RotateLocalTo(3f, 0.45f).SetEase(Ease.OutQuad))
            .Append(t.ScaleTo(new Vector3(0.97f, 0.97f, 1f), 0.2f).SetEase(Ease.InOutSine))
            .Join(t.RotateLocalTo(-1f, 0.2f))
            .Append(t.ScaleTo(new Vector3(1f, 1f, 1f), 0.2f).SetEase(Ease.OutSine))
            .Join(t.RotateLocalTo(0f, 0.2f));
    }
}
