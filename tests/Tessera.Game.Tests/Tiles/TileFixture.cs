/*
 * Builds tiles for the tile tests and reads back what they show. The constructor makes sure the
 * tile template is registered before MakeTile instantiates it by name. Derived classes then read
 * draw orders and colours through Orders, IconColor and FaceColor, and compare colours with
 * AssertColor.
 */
using System.Numerics;
using System.Reflection;
using Tessera.Engine;
using Tessera.Game.Board;
using Xunit;

namespace Tessera.Game.Tests.Tiles;

/// <summary>Clean statics, a host on the manual clock, and tiles made from the real tile template.</summary>
public abstract class TileFixture : GameTest
{
    /// <summary>
    /// One static table of 27 icons, i0 to i26, shared by the tiles made here, so a test that
    /// changed an entry would affect later ones.
    /// </summary>
    protected static readonly TileTypes Icons = new()
    {
        iconTypeDatas = Enumerable.Range(0, 27).Select(i => new IconTypeData { iconName = "i" + i, iconSprite = "icon_" + i }).ToList(),
    };

    protected TileFixture() => TileTemplates.EnsureRegistered();

    /// <summary>
    /// Instantiates the template directly, without a pool. The position is set last, so a given one
    /// wins over whatever the earlier calls placed; null leaves the tile where they put it.
    /// </summary>
    protected static TileController MakeTile(int icon = 0, int layer = 0, int row = 0, int col = 0, Tile? tile = null,
        Transform? parent = null, Vector3? position = null)
    {
        var obj = SceneObject.Instantiate(TileTemplates.TileTemplateName, parent);
        var tc = obj.GetComponent<TileController>()!;
        tc.Initialize(tile ?? new Tile());
        tc.SetTileTypes(Icons);
        tc.SetTileVisualizer(0);
        tc.SetCordAndLayer(layer, row, col);
        tc.SetTileType(icon);
        if (position is { } p) tc.Transform.Position = p;
        return tc;
    }

    /// <summary>
    /// Needs a tile whose look is already set, since tileVisualizer is dereferenced without a null
    /// check.
    /// </summary>
    protected static (int thickness, int top, int icon) Orders(TileController tc) =>
        (tc.tileVisualizer!.ThickNessSpriteRenderer.SortingOrder, tc.tileVisualizer.topSpriteRenderer.SortingOrder,
            tc.tileTypeRenderer.tileTopSpriteRenderer.SortingOrder);

    protected static Color IconColor(TileController tc) => tc.tileTypeRenderer.tileTopSpriteRenderer.Color;
    protected static Color FaceColor(TileController tc) => tc.tileVisualizer!.topSpriteRenderer.Color;

    /// <summary>Listeners on a static field-like event (its backing delegate).</summary>
    protected static int Listeners(Type owner, string eventName) =>
        (owner.GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null) as Delegate)
            ?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Compares each channel rounded to three decimals, so float error left by a fade does not fail
    /// a test.
    /// </summary>
    protected static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
