using Tessera.Engine;

namespace Tessera.Game.Scenes.Editor;

/// <summary>The editor's building blocks: the sprites of a grid place and the ray-cast layer of the places.</summary>
public sealed class EditorTemplates
{
    public const string PlaceLayerName = "EditorPlaces";

    public string CellSprite = "editor_cell";
    private int _layer = -1;

    /// <summary>The layer the places' colliders sit on (defined on first use).</summary>
    public int PlaceLayer
    {
        get
        {
            if (_layer >= 0 && Layers.LayerToName(_layer) == PlaceLayerName) return _layer;
            var l = Layers.NameToLayer(PlaceLayerName);
            if (l >= 0) return _layer = l;
            for (var i = 9; i < 32; i++)
                if (Layers.LayerToName(i).Length == 0)
                {
                    Layers.Define(i, PlaceLayerName);
                    return _layer = i;
                }
            return 0;
        }
    }
}
