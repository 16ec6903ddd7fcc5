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

        var top = UiBuild.Node("TopPart", o, UiBuild.Center, new Vector2(0, 560), new Vector2(940, 560));
        UiBuild.Image("Logo", top.SceneObject, "ui_logo", UiBuild.Center, Vector2.Zero, new Vector2(940, 560)).RaycastTarget = false;
        var animator = top.SceneObject.AddComponent<AnimationPlayer>();
        animator.AddClip(LogoClip, p => BuildLogoClip(p.Transform));
        s.TopPartAnimator = animator;

        s._virtueProgressContainer = BuildVirtuePanel(o);

        LobbyScreen? screen = s;
        start = UiBuild.Button("StartButton", o, "ui_button_green", UiBuild.Center, new Vector2(0, -620),
            new Vector2(620, 230), () => screen.OnStartButtonDown());
        start.SceneObject.AddComponent<UiSpriteStates>().Set("ui_button_green");
        s.levelText = UiBuild.Text("LevelText", start.SceneObject, "LEVEL 1", 96, UiBuild.Center, new Vector2(0, 10),
            new Vector2(540, 150), Color.White, Color.FromHex("#1E6B2A"));
        s.LevelButton = start.Transform;
        start.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        return s;
    }

    /// <summary>The logo drops in, overshoots and settles, with a small turn.</summary>
    private static Sequence BuildLogoClip(Transform t)
    {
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

    private static VirtueProgressContainer BuildVirtuePanel(SceneObject parent)
    {
        var plate = UiBuild.Image("VirtuePanel", parent, "ui_virtue_plate", UiBuild.Center, new Vector2(0, 60),
            new Vector2(520, 170));
        var panel = plate.SceneObject.AddComponent<VirtueProgressContainer>();
        var lotusRoot = UiBuild.Node("Lotus", plate.SceneObject, new Vector2(0f, 0.5f), new Vector2(95, 8), new Vector2(150, 150));
        var lotus = lotusRoot.SceneObject.AddComponent<LotusAnimationController>();
        lotus.RotationAngle = 14f;
        lotus.LoopRotationAngle = 6f;
        lotus.AnimationTime = 1.2f;
        lotus.LoopTime = 1.6f;
        lotus._animationLoopCurve = t => MathF.Sin(t * MathF.PI * 2f) * 0.5f;
        float[] coeffs = { -2f, -1f, 1f, 2f, 0f };
        for (var i = 0; i < coeffs.Length; i++)
        {
            var petal = UiBuild.Image("Petal" + i, lotusRoot.SceneObject, "ui_lotus_petal", UiBuild.Center,
                new Vector2(0, -20), new Vector2(70, 120));
            petal.RaycastTarget = false;
            petal.Rect.Pivot = new Vector2(0.5f, 0.08f);
            petal.SceneObject.AddComponent<RotationAdjustableObject>().AngleCoeff = coeffs[i];
            petal.Transform.LocalRotationZ = 0f;
            if (coeffs[i] == 0f) petal.Transform.SetSiblingIndex(0);
        }
        var text = panel.SceneObject.AddComponent<VirtueTextUIContainer>();
        text.VirtuePointText = UiBuild.Text("VirtuePoints", plate.SceneObject, "0", 80, UiBuild.Center,
            new Vector2(60, 4), new Vector2(320, 110), Color.White, Palette.TextOutline);
        panel.VirtueTextUiContainer = text;
        panel.LotusAnimationController = lotus;
        return panel;
    }
}
