using System.Numerics;

namespace Tessera.Engine;

/// <summary>One thing to draw on a canvas, with everything the walk down the tree worked out for it.</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(UiGraphic? graphic, ParticleEmitter? emitter, Matrix3x2 toScreen, float alpha, bool blocks,
        float pixelsPerUnit)
    {
        Graphic = graphic;
        Emitter = emitter;
        ToScreen = toScreen;
        Alpha = alpha;
        BlocksRaycasts = blocks;
        PixelsPerUnit = pixelsPerUnit;
    }

    public UiGraphic? Graphic { get; }
    public ParticleEmitter? Emitter { get; }
    /// <summary>Element-local canvas units to screen pixels (origin bottom-left).</summary>
    public Matrix3x2 ToScreen { get; }
    /// <summary>Product of the canvas groups' alphas above (and on) the element.</summary>
    public float Alpha { get; }
    public bool BlocksRaycasts { get; }
    /// <summary>Screen pixels per canvas unit of the element's canvas (without the elements' own scales).</summary>
    public float PixelsPerUnit { get; }
}
