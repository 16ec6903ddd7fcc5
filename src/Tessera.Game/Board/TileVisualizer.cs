using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>One tile look: the top face and the thickness below it, with their running colour fades.</summary>
public sealed class TileVisualizer : SceneComponent
{
    public SpriteRenderer topSpriteRenderer = null!;
    public SpriteRenderer ThickNessSpriteRenderer = null!;
    // Kept after they end: the next recolour restarts them instead of making new tweens (a tap recolours many tiles).
    public Tweener<Color>? colorShiftTweener1;
    public Tweener<Color>? colorShiftTweener2;

    private Color _madeTopColor = Color.White, _madeThicknessColor = Color.White;
    private bool _remembered;

    /// <summary>Keeps the colours the look was made with, which <see cref="ResetLook"/> puts back.</summary>
    public void RememberMadeLook()
    {
        _madeTopColor = topSpriteRenderer.Color;
        _madeThicknessColor = ThickNessSpriteRenderer.Color;
        _remembered = true;
    }

    /// <summary>Returns a look used by an earlier tile to how it was made: no fade running, the made colours.</summary>
    public void ResetLook()
    {
        StopFades();
        if (!_remembered) return;
        topSpriteRenderer.Color = _madeTopColor;
        ThickNessSpriteRenderer.Color = _madeThicknessColor;
    }

    public void ActivateColor(Color color)
    {
        StopFades();
        topSpriteRenderer.Color = color;
        ThickNessSpriteRenderer.Color = color;
    }

    public void ActivateColorWithTime(float shiftTime, Color TargetColor)
    {
        StopFades();
        colorShiftTweener1 = Refade(colorShiftTweener1, topSpriteRenderer, TargetColor, shiftTime);
        colorShiftTweener2 = Refade(colorShiftTweener2, ThickNessSpriteRenderer, TargetColor, shiftTime);
    }

    /// <summary>Restarts the renderer's fade towards <paramref name="to"/>, or makes it the first time.</summary>
    internal static Tweener<Color> Refade(Tweener<Color>? fade, SpriteRenderer r, Color to, float seconds) =>
        fade is not null && ReferenceEquals(fade.Target, r) ? fade.Restart(to, seconds) : r.ColorTo(to, seconds);

    public void StopFades()
    {
        colorShiftTweener1?.Kill();
        colorShiftTweener2?.Kill();
    }

    public void SetTopSpriteOrder(int order) => topSpriteRenderer.SortingOrder = order;

    public void SetTicknessSpriteOrder(int order) => ThickNessSpriteRenderer.SortingOrder = order;
}
