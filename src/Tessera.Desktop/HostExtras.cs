using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>What a tool built on the game's executable adds: scenes of its own, the one to open first, sprites drawn in code.</summary>
public sealed class HostExtras
{
    public Action<EngineHost>? RegisterScenes { get; init; }

    /// <summary>Build index opened first instead of the start-up scene (0); --scene still wins.</summary>
    public int? FirstScene { get; init; }

    public IReadOnlyList<(string Name, int Width, int Height, byte[] Rgba)> Sprites { get; init; } = [];
}
