/*
 * Builds the virtue counter for two screens from one description of its looks. VirtuePanelLook
 * holds only values and curves: Lobby is a single shared instance, while Win makes a new one for
 * each call, at the position given. VirtuePanelLayout.Build turns a look into scene nodes, in
 * drawing order: the plate, the lotus with its petals, then the number. It ends by handing the
 * text and the lotus controller to the VirtueProgressContainer on the plate, which the caller gets
 * back and drives from then on.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>How one virtue counter looks: the lobby's plate or the win screen's pill.</summary>
public sealed record VirtuePanelLook
{
    public required string PlateSprite { get; init; }
    public required Vector2 Position { get; init; }
    public required Vector2 Size { get; init; }
    /// <summary>
    /// On unless a look turns it off, as Win does. It concerns the plate alone: Build switches
    /// presses off for the petals, leaf and heart in either look.
    /// </summary>
    public bool PlateTakesPresses { get; init; } = true;
    /// <summary>
    /// LotusPosition is measured from this anchor, so the two must change together: Lobby counts
    /// from the plate's left edge, Win from its centre.
    /// </summary>
    public required Vector2 LotusAnchor { get; init; }
    public required Vector2 LotusPosition { get; init; }
    public required Vector2 LotusSize { get; init; }
    /// <summary>Each petal's share of the opening angle, in building order.</summary>
    public required float[] PetalAngles { get; init; }
    /// <summary>Petals named "Petal0", "Petal1", ... (else all "Petal").</summary>
    public bool NumberedPetals { get; init; }
    /// <summary>The standing petal (angle 0) is drawn first, behind the others.</summary>
    public bool StandingPetalBehind { get; init; }
    public required Vector2 PetalPosition { get; init; }
    public required Vector2 PetalSize { get; init; }
    /// <summary>
    /// The point a petal turns about, as fractions of its size. A y near 0 lies close to the
    /// petal's foot, so the petals fan out from a shared base.
    /// </summary>
    public required Vector2 PetalPivot { get; init; }
    /// <summary>A leaf under the lotus and a glowing heart over it.</summary>
    public bool LeafAndHeart { get; init; }
    public required float RotationAngle { get; init; }
    public required float LoopRotationAngle { get; init; }
    public required float AnimationTime { get; init; }
    public required float LoopTime { get; init; }
    /// <summary>
    /// Null keeps the curve the lotus controller already has, which is what Lobby relies on.
    /// </summary>
    public Func<float, float>? OpenCurve { get; init; }
    /// <summary>
    /// Both looks use a full sine wave, which is 0 at t = 0 and at t = 1, so repeats join without a
    /// jump. Lobby's peaks at 0.5 when t = 0.25, Win's at 1.
    /// </summary>
    public required Func<float, float> LoopCurve { get; init; }
    public required string TextName { get; init; }
    public required float FontSize { get; init; }
    public required Vector2 TextPosition { get; init; }
    public required Vector2 TextSize { get; init; }
    public required Color TextColor { get; init; }
    public Color? TextOutline { get; init; }

    /// <summary>The lobby's plate with a lotus of five petals.</summary>
    public static readonly VirtuePanelLook Lobby = new()
    {
        PlateSprite = "ui_virtue_plate", Position = new Vector2(0, 350), Size = new Vector2(520, 170),
        LotusAnchor = new Vector2(0f, 0.5f), LotusPosition = new Vector2(95, 8), LotusSize = new Vector2(150, 150),
        PetalAngles = [-2f, -1f, 1f, 2f, 0f], NumberedPetals = true, StandingPetalBehind = true,
        PetalPosition = new Vector2(0, -20), PetalSize = new Vector2(70, 120), PetalPivot = new Vector2(0.5f, 0.08f),
        RotationAngle = 14f, LoopRotationAngle = 6f, AnimationTime = 1.2f, LoopTime = 1.6f,
        LoopCurve = t => MathF.Sin(t * MathF.PI * 2f) * 0.5f,
        TextName = "VirtuePoints", FontSize = 80, TextPosition = new Vector2(60, 4), TextSize = new Vector2(320, 110),
        TextColor = Color.White, TextOutline = Palette.TextOutline,
    };

    /// <summary>The win screen's pill with a lotus of seven petals on a leaf (placed at <paramref name="position"/>).</summary>
    public static VirtuePanelLook Win(Vector2 position) => new()
    {
        PlateSprite = "ui_virtue_panel", Position = position, Size = new Vector2(600, 172), PlateTakesPresses = false,
        LotusAnchor = UiBuild.Center, LotusPosition = new Vector2(-190, -6), LotusSize = new Vector2(200, 160),
        // Outer petals open furthest; the middle one stands.
        PetalAngles = [-2f, 2f, -1.3f, 1.3f, -0.55f, 0.55f, 0f],
        PetalPosition = new Vector2(0, -30), PetalSize = new Vector2(52, 104), PetalPivot = new Vector2(0.5f, 0.04f),
        LeafAndHeart = true,
        RotationAngle = 30f, LoopRotationAngle = 4f, AnimationTime = 1.2f, LoopTime = 2.4f,
        OpenCurve = t => Easing.Evaluate(Ease.OutBack, t),
        LoopCurve = t => MathF.Sin(t * MathF.PI * 2f),
        TextName = "Points", FontSize = 96, TextPosition = new Vector2(70, 4), TextSize = new Vector2(320, 130),
        TextColor = Color.FromHex("#8A4B16"),
    };
}

/// <summary>The one builder of the virtue counter (a plate, a lotus that opens, the number).</summary>
public static class VirtuePanelLayout
{
    /// <summary>
    /// Needs a complete look; an empty PetalAngles gives a lotus without petals. The container
    /// returned already has its text and lotus set.
    /// </summary>
    public static VirtueProgressContainer Build(SceneObject parent, VirtuePanelLook look)
    {
        var plate = UiBuild.Image("VirtuePanel", parent, look.PlateSprite, UiBuild.Center, look.Position, look.Size);
        if (!look.PlateTakesPresses) plate.RaycastTarget = false;
        var panel = plate.SceneObject.AddComponent<VirtueProgressContainer>();
        var lotusRoot = UiBuild.Node("Lotus", plate.SceneObject, look.LotusAnchor, look.LotusPosition, look.LotusSize);
        var lotus = lotusRoot.SceneObject.AddComponent<LotusAnimationController>();
        // Made before the petals so that it is drawn under them; the heart is made after the loop
        // so that it lies on top.
        if (look.LeafAndHeart)
            UiBuild.Image("Leaf", lotusRoot.SceneObject, "ui_lotus_leaf", UiBuild.Center, new Vector2(0, -38), new Vector2(230, 86))
                .RaycastTarget = false;
        for (var i = 0; i < look.PetalAngles.Length; i++)
        {
            var angle = look.PetalAngles[i];
            // The number follows building order, not drawing order: Lobby's standing petal is
            // "Petal4" although it is moved to the first place among its siblings.
            var petal = UiBuild.Image(look.NumberedPetals ? "Petal" + i : "Petal", lotusRoot.SceneObject, "ui_lotus_petal",
                UiBuild.Center, look.PetalPosition, look.PetalSize);
            petal.RaycastTarget = false;
            petal.Rect.Pivot = look.PetalPivot;
            petal.SceneObject.AddComponent<RotationAdjustableObject>().AngleCoeff = angle;
            // The exact comparison with 0 works because the angle is copied from the look and
            // never calculated.
            if (look.StandingPetalBehind && angle == 0f) petal.Transform.SetSiblingIndex(0);
        }
        if (look.LeafAndHeart)
            UiBuild.Image("Heart", lotusRoot.SceneObject, "fx_glow", UiBuild.Center, new Vector2(0, -24), new Vector2(46, 46), Palette.Gold)
                .RaycastTarget = false;
        lotus.RotationAngle = look.RotationAngle;
        lotus.LoopRotationAngle = look.LoopRotationAngle;
        lotus.AnimationTime = look.AnimationTime;
        lotus.LoopTime = look.LoopTime;
        if (look.OpenCurve is { } open) lotus._animationCurve = open;
        lotus._animationLoopCurve = look.LoopCurve;
        // The panel and the plate share one scene object, so this component sits beside the
        // container, while the text itself becomes a child.
        var text = panel.SceneObject.AddComponent<VirtueTextUIContainer>();
        text.VirtuePointText = UiBuild.Text(look.TextName, plate.SceneObject, "0", look.FontSize, UiBuild.Center,
            look.TextPosition, look.TextSize, look.TextColor, look.TextOutline);
        panel.VirtueTextUiContainer = text;
        panel.LotusAnimationController = lotus;
        return panel;
    }
}
