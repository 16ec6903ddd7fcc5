using System.Collections;

namespace Tessera.Engine;

public static class SceneComponentExtensions
{
    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool Alive(this SceneComponent? c) => c is not null && !c.Destroyed;
}
