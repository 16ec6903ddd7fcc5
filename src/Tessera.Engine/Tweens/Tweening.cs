namespace Tessera.Engine;

/// <summary>Runs every live tween and delayed call once per frame (placeholder until the tween layer lands).</summary>
public static partial class Tweening
{
    internal static void Update(float gameDt, float realDt) { }
    internal static void Reset() { }
}
