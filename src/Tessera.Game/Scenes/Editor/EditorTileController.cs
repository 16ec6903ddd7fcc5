/*
 * Draws one grid place from three flags: whether it holds a tile, whether its layer is being
 * edited, and whether the layer is previewed. Callers change the flags first and then call
 * UpdateActivitiy, which sets visibility, colour, sorting and the collider from them. Each place
 * adds itself to a static list, from which LevelEditorManager counts the tiles, and SetSelected
 * raises a static event that advances the manager's revision.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Scenes.Editor;

/// <summary>
/// One grid place of one editor layer: empty (a marker) or holding a tile (thickness, face and icon). Only the
/// places of the layer being edited react to the pointer.
/// </summary>
public sealed class EditorTileController : SceneComponent
{
    public const int SelectedLayerID = 2000;
    public const string TileLook = "ivory";

    /// <summary>Every place of every layer, registered as each place starts.</summary>
    public static readonly List<EditorTileController> EditorTiles = new();

    /// <summary>A place was painted (it became a tile or empty).</summary>
    public static event Action<EditorTileController>? ATileSelected;

    static EditorTileController() => StaticState.Register(() =>
    {
        EditorTiles.Clear();
        // Drops all subscribers along with the places, so handlers from an earlier editor are not
        // called for new places.
        ATileSelected = null;
    });

    public int xCord, yCord, Layerid;
    public EditorLayerController LayerController = null!;
    public bool isSelected;
    public bool isLayerActive;
    /// <summary>The layer is shown as the game would draw it (the preview).</summary>
    public bool isGameLook;

    public SpriteRenderer GridSpriteRendedr = null!;
    public SpriteRenderer? TopSpriteRenderer, BottomSpriteRenderer, tileTypeRenderer;
    public BoxCollider bc = null!;
    public int iconId;
    private Tween? _pop;

    public static Color ActiveLayerSelected = Color.White;
    public static Color ActiveLayerNotSelected = new(0.78f, 0.86f, 1f, 0.55f);
    public static Color PassiceLayerSelected = new(0.42f, 0.47f, 0.6f, 0.85f);

    public GridCell Cell => new(xCord, yCord);

    /// <summary>A place at its grid cell, with its collider one grid step wide.</summary>
    public static EditorTileController Create(EditorLayerController layer, GridCell cell, Vector3 localPosition, float gridLength)
    {
        var o = new SceneObject($"Place {cell.x},{cell.y}", layer.Transform) { Layer = layer.SceneObject.Layer };
        o.Transform.LocalPosition = localPosition;
        var place = o.AddComponent<EditorTileController>();
        place.xCord = cell.x;
        place.yCord = cell.y;
        place.Layerid = layer.layerId;
        place.LayerController = layer;
        var marker = new SceneObject("Grid", o.Transform).AddComponent<SpriteRenderer>();
        marker.Sprite = layer.templates.CellSprite;
        marker.Size = new Vector2(gridLength * 0.9f);
        place.GridSpriteRendedr = marker;
        place.bc = o.AddComponent<BoxCollider>();
        place.bc.Size = new Vector2(gridLength);
        // Comes last because it uses the marker and the collider; with both flags false the place
        // starts hidden and can't be hit.
        place.UpdateActivitiy(false, false);
        return place;
    }

    protected override void OnCreate() => EditorTiles.Add(this);

    /// <summary>
    /// A destroyed place left in the list would still be counted if it held a tile.
    /// </summary>
    protected override void OnDestroy() => EditorTiles.Remove(this);

    /// <summary>The tile's renderers are made the first time the place holds a tile: most places never do.</summary>
    private void EnsureTileRenderers()
    {
        // The three renderers are made together, so this one being null stands for all of them.
        if (TopSpriteRenderer is not null) return;
        // A face is two grid steps wide, so a step of 0.5 gives a face of 1; base and icon keep
        // their proportion to it.
        var size = LayerController.boardSettings.gridLenght * 2f;
        BottomSpriteRenderer = new SceneObject("Bottom", Transform).AddComponent<SpriteRenderer>();
        BottomSpriteRenderer.Sprite = $"tile_{TileLook}_base";
        BottomSpriteRenderer.Size = new Vector2(size * TileTemplates.BaseSize / TileTemplates.FaceSize);
        TopSpriteRenderer = new SceneObject("Top", Transform).AddComponent<SpriteRenderer>();
        TopSpriteRenderer.Sprite = $"tile_{TileLook}_face";
        TopSpriteRenderer.Size = new Vector2(size);
        tileTypeRenderer = new SceneObject("Icon", Transform).AddComponent<SpriteRenderer>();
        tileTypeRenderer.Size = new Vector2(size * TileTemplates.IconSize / TileTemplates.FaceSize);
    }

    public void SetSelected(bool selected, bool notify = true)
    {
        // An unchanged flag raises no event. Nothing is redrawn here, so the caller must follow
        // with UpdateActivitiy. Loading passes notify as false and advances the revision once for
        // the whole layout.
        if (isSelected == selected) return;
        isSelected = selected;
        if (notify) ATileSelected?.Invoke(this);
    }

    /// <summary>Redraws the place for its state and its layer's.</summary>
    public void UpdateActivitiy(bool isAnimated, bool IsLoading)
    {
        if (isSelected)
        {
            // Read before the renderers are made, since afterwards the field is never null. A new
            // icon is drawn on first use, painting or loading; merely switching layers keeps the
            // old one.
            var fresh = TopSpriteRenderer is null;
            EnsureTileRenderers();
            if (fresh || isAnimated || IsLoading) SetIcon(GameRandom.Range(11, 100));
        }
        // A pop stopped halfway would leave the place enlarged, so the scale is reset before
        // anything else is drawn.
        _pop?.Kill();
        _pop = null;
        Transform.LocalScale = Vector3.One;
        var showTile = isSelected;
        GridSpriteRendedr.Enabled = !isSelected && isLayerActive && !isGameLook;
        if (TopSpriteRenderer is not null)
        {
            TopSpriteRenderer.Enabled = BottomSpriteRenderer!.Enabled = tileTypeRenderer!.Enabled = showTile;
        }
        // The pointer's ray can hit only places with an enabled collider, which limits painting to
        // the layer being edited.
        bc.Enabled = isLayerActive;

        if (!isSelected)
        {
            GridSpriteRendedr.Color = ActiveLayerNotSelected;
            GridSpriteRendedr.SortingOrder = SelectedLayerID - 5;
            return;
        }
        if (isLayerActive || isGameLook)
        {
            TopSpriteRenderer!.Color = ActiveLayerSelected;
            BottomSpriteRenderer!.Color = Color.White;
            tileTypeRenderer!.Color = Color.White;
            // The edited layer is drawn at 2000 to 2002, with its markers at 1995 beneath its
            // tiles.
            TopSpriteRenderer.SortingOrder = SelectedLayerID + 1;
            BottomSpriteRenderer.SortingOrder = SelectedLayerID;
            tileTypeRenderer.SortingOrder = SelectedLayerID + 2;
        }
        else
        {
            TopSpriteRenderer!.Color = BottomSpriteRenderer!.Color = tileTypeRenderer!.Color = PassiceLayerSelected;
            // Layers are 100 apart, so a higher one covers a lower one: layer 3 uses 299 to 301.
            // Layer 19 ends at 1901, still under the markers, but layer 20 would reach 2001 and
            // mix with the edited layer.
            TopSpriteRenderer.SortingOrder = Layerid * 100;
            BottomSpriteRenderer.SortingOrder = Layerid * 100 - 1;
            tileTypeRenderer.SortingOrder = Layerid * 100 + 1;
        }
        // Two yoyo loops grow the place to 1.12 and bring it back, 0.06 seconds each way.
        if (isAnimated) _pop = Transform.ScaleTo(1.12f, 0.06f).SetLoops(2, LoopType.Yoyo);
    }

    private void SetIcon(int id)
    {
        iconId = id;
        var icons = TileTypes.Normal ?? TileTypes.NumeriacalTileTypes;
        // The remainder keeps any id inside the list: id 45 with 12 icons picks index 9. A missing
        // or empty list leaves the tile without an icon.
        tileTypeRenderer!.Sprite = icons is { iconTypeDatas.Count: > 0 } ? icons.iconTypeDatas[id % icons.iconTypeDatas.Count].iconSprite : null;
    }
}
