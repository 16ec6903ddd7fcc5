using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Board;

/// <summary>Draws a tile's icon from the icon set in use.</summary>
public class TileTypeRenderer : SceneComponent
{
    public SpriteRenderer tileTopSpriteRenderer = null!;
    public TileTypes? curTileTypes;

    /// <summary>Shows icon <paramref name="newTileType"/> (wrapped into the set) and returns the index shown.</summary>
    public virtual int SetTileType(int newTileType) => SetTileSprite(newTileType);

    public int SetTileSprite(int newTileType)
    {
        var set = curTileTypes?.iconTypeDatas;
        if (set is null || set.Count == 0)
        {
            EngineLog.Error("TileTypeRenderer: no icon set to draw icon " + newTileType);
            return newTileType;
        }
        var index = MathUtil.Mod(newTileType, set.Count);
        tileTopSpriteRenderer.Sprite = set[index].iconSprite;
        return index;
    }

    public void SetRenderORder(int neworder) => tileTopSpriteRenderer.SortingOrder = neworder;

    public void SetTileTypes(TileTypes? tt) => curTileTypes = tt;
}
