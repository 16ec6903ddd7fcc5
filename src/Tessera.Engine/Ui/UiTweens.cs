using System.Numerics;

namespace Tessera.Engine;

/// <summary>Tweens of interface elements; each is bound to its component, so it dies quietly with it.</summary>
public static class UiTweens
{
    /// <summary>Moves the anchored position (the pivot's offset from the anchors).</summary>
    public static Tweener<Vector2> AnchoredMoveTo(this LayoutRect rect, Vector2 end, float duration) =>
        Tween.To(rect, static o => o.AnchoredPosition, static (o, p) => o.AnchoredPosition = p, end, duration).SetTarget(rect);

    public static Tweener<float> AnchoredMoveXTo(this LayoutRect rect, float x, float duration) =>
        Tween.To(rect, static o => o.AnchoredPosition.X, static (o, v) => o.AnchoredPosition = o.AnchoredPosition with { X = v }, x, duration)
            .SetTarget(rect);

    public static Tweener<float> AnchoredMoveYTo(this LayoutRect rect, float y, float duration) =>
        Tween.To(rect, static o => o.AnchoredPosition.Y, static (o, v) => o.AnchoredPosition = o.AnchoredPosition with { Y = v }, y, duration)
            .SetTarget(rect);

    /// <summary>Tweens the size beyond the anchors' span.</summary>
    public static Tweener<Vector2> SizeDeltaTo(this LayoutRect rect, Vector2 end, float duration) =>
        Tween.To(rect, static o => o.SizeDelta, static (o, s) => o.SizeDelta = s, end, duration).SetTarget(rect);

    /// <summary>Tweens the colour of an image or a text.</summary>
    public static Tweener<Color> ColorTo(this UiGraphic g, Color end, float duration) =>
        Tween.To(g, static o => o.Color, static (o, c) => o.Color = c, end, duration).SetTarget(g);

    /// <summary>Tweens only the alpha of an image's or a text's colour.</summary>
    public static Tweener<float> FadeTo(this UiGraphic g, float alpha, float duration) =>
        Tween.To(g, static o => o.Color.A, static (o, a) => o.Color = o.Color with { A = a }, alpha, duration).SetTarget(g);

    /// <summary>Tweens a filled image's fill amount (0..1).</summary>
    public static Tweener<float> FillTo(this UiImage image, float amount, float duration) =>
        Tween.To(image, static o => o.FillAmount, static (o, f) => o.FillAmount = f, amount, duration).SetTarget(image);

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(group, static o => o.Alpha, static (o, a) => o.Alpha = a, alpha, duration).SetTarget(group);
}
