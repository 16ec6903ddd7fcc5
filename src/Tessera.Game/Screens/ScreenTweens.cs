/*
 * Makes tweens that drive an element's own property through a getter and a setter, with that
 * element as the tween's target; each method returns the tweener, so the caller can add easing or
 * insert it into a Sequence.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>Tweens of interface elements, each bound to its element.</summary>
public static class ScreenTweens
{
    public static Tweener<float> FadeGroup(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static Tweener<Vector2> MoveAnchored(this LayoutRect rect, Vector2 to, float duration) =>
        Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration).SetTarget(rect);

    public static Tweener<float> FadeGraphic(this UiGraphic graphic, float alpha, float duration) =>
        Tween.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration).SetTarget(graphic);
}
