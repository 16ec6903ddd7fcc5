using System.Numerics;

namespace Tessera.Engine;

/// <summary>One thing to draw in the world: a sprite, or a particle emitter with its particles' space to screen.</summary>
public readonly struct WorldDrawItem
{
    public WorldDrawItem(SpriteRenderer sprite)
    {
        Sprite = sprite;
        Emitter = null;
        ToScreen = Matrix3x2.Identity;
    }

    public WorldDrawItem(ParticleEmitter emitter, Matrix3x2 toScreen)
    {
        Sprite = null;
        Emitter = emitter;
        ToScreen = toScreen;
    }

    public SpriteRenderer? Sprite { get; }
    public ParticleEmitter? Emitter { get; }

    /// <summary>For an emitter: its particles' coordinates to screen pixels (origin bottom-left).</summary>
    public Matrix3x2 ToScreen { get; }
}
