using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>One tile look: the top face and the thickness below it, with their running colour fades.</summary>
public sealed class TileVisualizer : SceneComponent
{
    public SpriteRenderer topSpriteRenderer = null!;
    public SpriteRenderer ThickNessSpriteRenderer = null!;
    public Tween? colorShiftTweener1;
    public Tween? colorShiftTweener2;

    public void ActivateColor(Color color)
    {
        StopFades();
        topSpriteRenderer.Color = color;
        ThickNessSpriteRenderer.Color = color;
    }

    public void ActivateColorWithTime(float shiftTime, Color TargetColor)
    {
        StopFades();
        colorShiftTweener1 = topSpriteRenderer.ColorTo(TargetColor, shiftTime);
        colorShiftTweener2 = ThickNessSpriteRenderer.ColorTo(TargetColor, shiftTime);
    }

    public void StopFades()
    {
        colorShiftTweener1?.Kill();
        colorShiftTweener2?.Kill();
        colorShiftTweener1 = colorShiftTweener2 = null;
    }

    public void SetTopSpriteOrder(int order) => topSpriteRenderer.SortingOrder = order;

    public void SetTicknessSpriteOrder(int order) => ThickNessSpriteRenderer.SortingOrder = order;
}
