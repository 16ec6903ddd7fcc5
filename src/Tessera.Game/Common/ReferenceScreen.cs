namespace Tessera.Game.Common;

/// <summary>The portrait screen the interface and the backgrounds are laid out for, in canvas units.</summary>
public static class ReferenceScreen
{
    public const int Width = 1125;
    public const int Height = 2436;

    /// <summary>Height over width of the reference shape (2.1653333).</summary>
    public const float Aspect = (float)Height / Width;

    /// <summary>1 on a screen of the reference shape; above 1 on a wider one.</summary>
    public static float ShapeRatio(float width, float height) => width / height * Aspect;
}
