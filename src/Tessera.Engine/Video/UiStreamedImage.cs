namespace Tessera.Engine;

/// <summary>Draws a <see cref="StreamedImage"/> over its rectangle (nothing until the first frame).</summary>
public sealed class UiStreamedImage : UiGraphic
{
    public StreamedImage? Source { get; set; }

    /// <summary>Keep the picture's aspect inside the rectangle (letterbox) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; } = true;
}
