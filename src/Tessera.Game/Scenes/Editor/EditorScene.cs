using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;

namespace Tessera.Game.Scenes.Editor;

/// <summary>The level editor scene (build index 2, the command line's --editor): camera, layers, controls, bot.</summary>
public static class EditorScene
{
    public const int BuildIndex = 2;
    public const string Name = "LevelEditor";

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, Name, _ => Build());

    public static EditorSceneObjects Build(string? layoutFolder = null)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, GameScene.CameraZ);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#111827");
        var fit = cam.AddComponent<EditorCamera>();

        var managers = new SceneObject("LevelEditor");
        var editor = managers.AddComponent<LevelEditorManager>();
        // The editor draws with the geometry the game plays with, so the preview matches the board.
        editor.bs = BoardSettingsContainer.Current ?? new BoardSettings();
        if (layoutFolder is not null) editor.LayoutFolder = layoutFolder;
        var bot = managers.AddComponent<EditorWinRate>();
        fit.editor = editor;
        editor.EnsureStarted();
        var ui = LevelEditorUIManager.Build(editor, bot);
        ui.Toggles[0].SetIsOnWithoutNotify(true);
        EngineLog.Info($"Level editor ready: {editor.LayerCount} layers of {editor.bs.gridSize.x} × {editor.bs.gridSize.y} places, layouts in {editor.LayoutFolder}.");
        return new EditorSceneObjects(camera, editor, ui, bot);
    }
}

public sealed record EditorSceneObjects(Camera Camera, LevelEditorManager Editor, LevelEditorUIManager Ui, EditorWinRate Bot);

/// <summary>Keeps the whole grid of every layer in the room between the editor's top bar and its bottom panel.</summary>
public sealed class EditorCamera : SceneComponent
{
    public LevelEditorManager editor = null!;

    protected override void OnCreate() => Fit();

    protected override void OnLateUpdate() => Fit();

    public void Fit()
    {
        var cam = GetComponent<Camera>();
        if (cam is null || editor is null || Device.ScreenHeight <= 0 || Device.ScreenWidth <= 0) return;
        var bs = editor.bs;
        var g = bs.gridLenght;
        var gx = bs.gridSize.x;
        var gy = bs.gridSize.y;
        var last = Math.Max(0, editor.LayerCount - 1);
        var ox = bs.layerOfset.X * last;
        var oy = bs.layerOfset.Y * last;
        // A tile reaches one grid step past its cell on each side.
        var minX = g * (-(gx / 2)) - g + Math.Min(0, ox);
        var maxX = g * (gx - 1 - gx / 2) + g + Math.Max(0, ox);
        var minY = g * (-(gy / 2)) - g + Math.Min(0, oy);
        var maxY = g * (gy - 1 - gy / 2) + g + Math.Max(0, oy);

        var s = Device.ScreenHeight / Canvas.DefaultReferenceResolution.Y;
        var areaBottom = LevelEditorUIManager.BottomPanelHeight * s;
        var areaTop = Device.ScreenHeight - LevelEditorUIManager.TopBarHeight * s;
        var areaH = Math.Max(1f, areaTop - areaBottom - 16f);
        var areaW = Math.Max(1f, Device.ScreenWidth - 24f);
        var perPixel = Math.Max((maxX - minX) / areaW, (maxY - minY) / areaH);
        cam.OrthographicSize = perPixel * Device.ScreenHeight * 0.5f;
        var centreX = (minX + maxX) * 0.5f;
        var centreY = (minY + maxY) * 0.5f;
        var areaCentrePx = (areaBottom + areaTop) * 0.5f;
        cam.Transform.Position = new Vector3(centreX, centreY - (areaCentrePx - Device.ScreenHeight * 0.5f) * perPixel, GameScene.CameraZ);

        // Where the grid lies in the window (top-left origin), said once per window size: scripts that drive the
        // editor find the places from it.
        var origin = cam.WorldToScreenPoint(Vector3.Zero);
        var said = (Device.ScreenWidth, Device.ScreenHeight);
        if (said == _said) return;
        _said = said;
        EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level editor grid: cell (0, 0) at {origin.X:F1},{Device.ScreenHeight - origin.Y:F1} px, {g / perPixel:F2} px a cell."));
    }

    private (int, int) _said;
}
