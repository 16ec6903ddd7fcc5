using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Board;

/// <summary>
/// The tile looks a player can pick, as template names, at resource path "TileVisualizersContainer". The built-in
/// look templates are registered before the list is read.
/// </summary>
public sealed class TileVisualizersContainer
{
    public const string ResourcePath = "TileVisualizersContainer";

    public List<string> TileVisualizers = new();

    private static TileVisualizersContainer? _instance;

    static TileVisualizersContainer() => StaticState.Register(() => _instance = null);

    /// <summary>Loaded on first use; a replacement can be set (tests, debug options).</summary>
    public static TileVisualizersContainer? Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            TileTemplates.EnsureRegistered();
            return _instance = Resources.Load<TileVisualizersContainer>(ResourcePath);
        }
        set => _instance = value;
    }

    /// <summary>The look template at <paramref name="id"/> mod the number of looks; null when the list is empty.</summary>
    public Template? GetTileVisualizer(int id)
    {
        if (TileVisualizers.Count == 0)
        {
            EngineLog.Error("TileVisualizersContainer lists no tile looks");
            return null;
        }
        TileTemplates.EnsureRegistered();
        var name = TileVisualizers[MathUtil.Mod(id, TileVisualizers.Count)];
        if (Templates.TryGet(name, out var template)) return template;
        EngineLog.Error("TileVisualizersContainer: no tile look template named " + name);
        return null;
    }
}
