using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A sprite (or a plain colour when no sprite is named) stretched over its rectangle. Filled images show the
/// left (or right) <see cref="FillAmount"/> of the sprite; sliced images keep their <see cref="Border"/> (in
/// sprite pixels, drawn as canvas units) unstretched.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Nine-slice border: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
}
