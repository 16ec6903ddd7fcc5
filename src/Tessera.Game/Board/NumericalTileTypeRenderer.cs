using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Board;

/// <summary>Draws the numbered icon set in place of the set in use (same icon index).</summary>
public sealed class NumericalTileTypeRenderer : TileTypeRenderer
{
    public override int SetTileType(int newTileType)
    {
        base.SetTileType(newTileType);
        var numbers = TileTypes.NumeriacalTileTypes?.iconTypeDatas;
        if (numbers is null || numbers.Count == 0)
        {
            EngineLog.Error("NumericalTileTypeRenderer: the numbered icon set is missing");
            return newTileType;
        }
        var index = MathUtil.Mod(newTileType, numbers.Count);
        tileTopSpriteRenderer.Sprite = numbers[index].iconSprite;
        return index;
    }
}
