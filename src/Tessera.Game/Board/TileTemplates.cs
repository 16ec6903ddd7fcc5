using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>
/// The tile templates: "Tile" (icons of the set in use), "NumericalTile" (numbered icons) and one
/// "TileLook_&lt;look&gt;" per tile look. Sizes are in the tile's local units; a tile rests at scale 2, so its
/// face is two grid steps wide with the default geometry.
/// </summary>
public static class TileTemplates
{
    public const string TileTemplateName = "Tile";
    public const string NumericalTileTemplateName = "NumericalTile";
    public const string LookPrefix = "TileLook_";
    public const string TileLayerName = "TileLayer";
    public const int TileLayerIndex = 8;

    public static readonly string[] Looks = ["ivory", "wood", "jade", "marble", "night", "coral", "sky", "mint", "slate"];

    /// <summary>Face edge in local units; the art's face canvas (160 px) is one tile.</summary>
    public const float FaceSize = 2f;
    /// <summary>The thickness canvas is 1.3 times the face canvas, on the same centre.</summary>
    public const float BaseSize = FaceSize * 1.3f;
    public const float IconSize = FaceSize * 0.72f;
    public const float ColliderWidth = 2f;

    public static void EnsureRegistered()
    {
        if (Layers.NameToLayer(TileLayerName) < 0) Layers.Define(FreeLayer(), TileLayerName);
        if (!Templates.Exists(TileTemplateName)) Templates.Register(TileTemplateName, () => BuildTile<TileTypeRenderer>());
        if (!Templates.Exists(NumericalTileTemplateName))
            Templates.Register(NumericalTileTemplateName, () => BuildTile<NumericalTileTypeRenderer>());
        foreach (var look in Looks)
            if (!Templates.Exists(LookPrefix + look))
            {
                var name = look;
                Templates.Register(LookPrefix + name, () => BuildLook(name));
            }
    }

    public static int TileLayer => Layers.NameToLayer(TileLayerName);

    // The preferred index unless another part of the app already named it.
    private static int FreeLayer()
    {
        for (var i = TileLayerIndex; i < 32; i++)
            if (Layers.LayerToName(i).Length == 0) return i;
        throw new InvalidOperationException("No free layer for tiles.");
    }

    private static SceneObject BuildTile<TRenderer>() where TRenderer : TileTypeRenderer, new()
    {
        var layer = Layers.NameToLayer(TileLayerName);
        var root = new SceneObject("Tile") { Layer = layer };
        root.Transform.LocalScale = new Vector3(2f);

        var visual = new SceneObject("Visual", root.Transform);

        var icon = new SceneObject("Icon", root.Transform);
        var iconSprite = icon.AddComponent<SpriteRenderer>();
        iconSprite.Size = new Vector2(IconSize);
        var renderer = icon.AddComponent<TRenderer>();
        renderer.tileTopSpriteRenderer = iconSprite;

        var colliderObject = new SceneObject("Collider", root.Transform) { Layer = layer };
        var collider = colliderObject.AddComponent<BoxCollider>();
        collider.Size = new Vector2(ColliderWidth, TileController.RestingColliderHeight);

        var controller = root.AddComponent<TileController>();
        controller.tileTypeRenderer = renderer;
        controller.boxCollider = collider;
        controller.visualContainer = visual.Transform;
        return root;
    }

    private static SceneObject BuildLook(string look)
    {
        var root = new SceneObject(LookPrefix + look);
        var thickness = new SceneObject("Thickness", root.Transform).AddComponent<SpriteRenderer>();
        thickness.Sprite = $"tile_{look}_base";
        thickness.Size = new Vector2(BaseSize);
        var top = new SceneObject("Top", root.Transform).AddComponent<SpriteRenderer>();
        top.Sprite = $"tile_{look}_face";
        top.Size = new Vector2(FaceSize);
        var viz = root.AddComponent<TileVisualizer>();
        viz.topSpriteRenderer = top;
        viz.ThickNessSpriteRenderer = thickness;
        return root;
    }
}
