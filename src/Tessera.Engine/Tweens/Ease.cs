namespace Tessera.Engine;

/// <summary>Easing curves of the tween layer. Every curve maps 0 to 0 and 1 to 1; the back and elastic ones overshoot in between.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    OutBounce,
    InExpo, OutExpo, InOutExpo,
    OutElastic,
}

