namespace Tessera.Engine;

/// <summary>
/// Describes a rectangle by position and size, compared by value.
/// </summary>
public readonly record struct SafeArea(float X, float Y, float Width, float Height);
