using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;

namespace Tessera.Game.Scenes.Editor;

public enum BrushMode
{
    Plus = 0,
    Minus = 1,
}

/// <summary>
/// The level editor: its layers, the brush, the layer being edited, painting, the tile-count indicator, and
/// saving and loading layouts by id.
/// </summary>
public sealed class LevelEditorManager : MonoSingleton<LevelEditorManager>
{
    public int groupSize = 3;
    public int LayerCount = 7;
    public BoardSettings bs = new();
    public EditorTemplates ep = new();
    public readonly List<EditorLayerController> tileLayers = new();
    public BrushMode brushMode = BrushMode.Plus;
    public int SelectedLayerId = -1;

    /// <summary>Where layouts are saved and loaded: the folder the game reads, unless a test points elsewhere.</summary>
    public string LayoutFolder = LayoutFiles.GameFolder;

    /// <summary>The tile count shown by the indicator, and whether it is a whole number of groups.</summary>
    public int TileCount { get; private set; }
    public bool IndicatorGreen => TileCount % Math.Max(1, groupSize) == 0;
    public bool Previewing { get; private set; }

    /// <summary>Raised after every change of the indicator, the brush or the selected layer.</summary>
    public event Action? Changed;

    /// <summary>A line for the designer (what a button did, or why it did nothing).</summary>
    public event Action<string>? Said;

    /// <summary>Counts every change of the drawing, so a win-rate run can tell whether it is still current.</summary>
    public int Revision { get; private set; }

    /// <summary>Text fields and other controls that take the keyboard set this while they have it.</summary>
    public Func<bool>? KeyboardTaken;

    private EditorTileController? _hover;
    private bool _pressOnInterface;
    private bool _started;

    protected override void OnStart() => EnsureStarted();

    /// <summary>Creates the layers and selects layer 0 (once).</summary>
    public void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        for (var l = 0; l < LayerCount; l++)
        {
            var o = new SceneObject("Layer " + l.ToString(CultureInfo.InvariantCulture), Transform) { Layer = ep.PlaceLayer };
            var layer = o.AddComponent<EditorLayerController>();
            layer.layerId = l;
            layer.boardSettings = bs;
            layer.templates = ep;
            layer.BuildGrid();
            tileLayers.Add(layer);
        }
        EditorTileController.ATileSelected += _ => Revision++;
        SelectLayer(0);
        UpdateIndicator();
    }

    private bool IsValidLayer(int id) => id >= 0 && id < tileLayers.Count;

    public void SelectLayer(int id)
    {
        if (IsValidLayer(SelectedLayerId)) tileLayers[SelectedLayerId].DeselectLayer();
        Previewing = false;
        if (IsValidLayer(id))
        {
            SelectedLayerId = id;
            tileLayers[id].SelectLayer();
        }
        else if (IsValidLayer(SelectedLayerId))
        {
            tileLayers[SelectedLayerId].GameLook();
            Previewing = true;
            EngineLog.Info("VisMode");
        }
        Changed?.Invoke();
    }

    public void OnLayerToggleChecked(int index) => SelectLayer(index);

    public void OnPlusButtonClicked() => SetBrush(BrushMode.Plus);

    public void OnMinusButtonClicked() => SetBrush(BrushMode.Minus);

    private void SetBrush(BrushMode mode)
    {
        brushMode = mode;
        Changed?.Invoke();
    }

    /// <summary>Layer toggles switched on by the keys: 1–7 the layers, 8 or 0 the preview.</summary>
    public event Action<int>? ToggleKeyPressed;

    private static readonly string[][] LayerKeys =
    [
        ["D1", "NumPad1"], ["D2", "NumPad2"], ["D3", "NumPad3"], ["D4", "NumPad4"], ["D5", "NumPad5"], ["D6", "NumPad6"],
        ["D7", "NumPad7"],
    ];

    /// <summary>Keys in their fixed order; the first one pressed this frame wins.</summary>
    internal void ReadKeys()
    {
        if (Input.GetKeyDown("E")) { OnPlusButtonClicked(); return; }
        if (Input.GetKeyDown("R")) { OnMinusButtonClicked(); return; }
        for (var i = 0; i < LayerKeys.Length; i++)
            if (Down(LayerKeys[i])) { ToggleKeyPressed?.Invoke(i); return; }
        if (Down(PreviewKeys)) ToggleKeyPressed?.Invoke(LayerCount);
    }

    private static readonly string[] PreviewKeys = ["D8", "NumPad8", "D0", "NumPad0"];

    private static bool Down(string[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        if (KeyboardTaken?.Invoke() != true) ReadKeys();
        // A press that began on the controls paints nothing, even when the drag then crosses the grid.
        if (Input.GetPointerDown()) _pressOnInterface = Input.IsPointerOverInterface();
        if (!Input.GetPointer()) _pressOnInterface = false;
        var place = _pressOnInterface ? null : PlaceUnderPointer();
        if (place is not null && (place != _hover || Input.GetPointerDown())) PointerOn(place);
        _hover = place;
    }

    /// <summary>Only the edited layer's places have their colliders on, and they do not overlap.</summary>
    private EditorTileController? PlaceUnderPointer()
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        return Physics.RaycastFromScreen(cam, Input.PointerPosition, 1 << ep.PlaceLayer, out var hit)
            ? hit.SceneObject.GetComponent<EditorTileController>()
            : null;
    }

    /// <summary>The pointer entered the place or was pressed on it.</summary>
    public void PointerOn(EditorTileController place)
    {
        if (Input.IsPointerOverInterface() || !place.isLayerActive || !Input.GetPointer()) return;
        Paint(place);
    }

    /// <summary>The brush's rule on one place; true when the place changed.</summary>
    public bool Paint(EditorTileController place)
    {
        if (!place.isLayerActive) return false;
        if (brushMode == BrushMode.Minus)
        {
            if (!place.isSelected) return false;
            place.SetSelected(false);
        }
        else
        {
            if (place.isSelected || place.LayerController.HasNeighbourTile(place.Cell)) return false;
            place.SetSelected(true);
        }
        place.UpdateActivitiy(true, false);
        UpdateIndicator();
        return true;
    }

    public void UpdateIndicator()
    {
        TileCount = EditorTileController.EditorTiles.Count(t => t.isSelected);
        EngineLog.Info("TileCount  " + TileCount.ToString(CultureInfo.InvariantCulture));
        Changed?.Invoke();
    }

    /// <summary>The drawing as a layout: every layer's tile cells in grid order.</summary>
    public BoardLayoutData BuildLayout(int id, int uniqueIconCount) =>
        BoardLayoutData.SaveEditorLayersToBoardData(tileLayers.Select(l => l.Cells()), id, uniqueIconCount);

    private void Say(string line)
    {
        EngineLog.Info("Level editor: " + line);
        Said?.Invoke(line);
    }

    /// <summary>A whole number from a text field, or a line saying why the action stops.</summary>
    public static bool TryParseField(string text, string field, out int value, out string? error)
    {
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            error = null;
            return true;
        }
        error = $"{field} \"{text}\" is not a whole number";
        return false;
    }

    public bool SaveLayout(string idText, string iconCountText)
    {
        if (!TryParseField(idText, "Save id", out var id, out var error))
        {
            Say(error + "; nothing was saved.");
            return false;
        }
        EngineLog.Info(id.ToString(CultureInfo.InvariantCulture));
        if (!TryParseField(iconCountText, "Icon count", out var icons, out error))
        {
            Say(error + "; nothing was saved.");
            return false;
        }
        if (icons < 1)
        {
            Say($"Icon count must be at least 1 (got {icons}); nothing was saved.");
            return false;
        }
        var layout = BuildLayout(id, icons);
        try
        {
            LayoutFiles.Save(LayoutFolder, id, layout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Could not save layout {id}: {e.Message}");
            return false;
        }
        var tiles = layout.TileCount;
        var warn = tiles % Math.Max(1, groupSize) == 0 ? "" : $" {tiles} is not a multiple of {groupSize}: the level cannot be cleared.";
        Say($"Saved layout {id} ({tiles} tiles, {icons} icons) to {BoardLayoutData.AssetName(id)}.json.{warn}");
        return true;
    }

    /// <summary>Loads a layout: what fits the editor is drawn, what does not is named. Null when nothing loaded.</summary>
    public BoardLayoutData? LoadLayout(string idText)
    {
        if (!TryParseField(idText, "Load id", out var id, out var error))
        {
            Say(error + "; nothing was loaded.");
            return null;
        }
        var layout = LayoutFiles.Load(LayoutFolder, id, out error);
        if (layout is null)
        {
            Say(error + " Nothing was loaded.");
            return null;
        }
        var fit = LayoutFit.Fit(layout, tileLayers.Count, bs.gridSize);
        for (var i = 0; i < tileLayers.Count; i++)
        {
            var layer = tileLayers[i];
            layer.ClearLayer();
            foreach (var cell in fit.Layers[i])
            {
                if (layer.At(cell) is not { } place) continue;
                place.SetSelected(true, notify: false);
                place.UpdateActivitiy(false, true);
            }
        }
        Previewing = false;
        Revision++;
        UpdateIndicator();
        var loaded = fit.Layers.Sum(l => l.Count);
        var leftOut = fit.LeftOutText(tileLayers.Count, bs.gridSize);
        Say($"Loaded layout {id}: {loaded} tiles. Pick a layer to edit." + (leftOut is null ? "" : " " + leftOut));
        Changed?.Invoke();
        return layout;
    }
}
