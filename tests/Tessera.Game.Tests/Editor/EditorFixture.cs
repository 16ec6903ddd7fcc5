/*
 * Builds the editor scene over a fresh temporary folder and gives derived tests helpers that act
 * as a user would. Input goes in through the host's queues and is taken up when the clock is
 * stepped, so the input helpers queue first and then step one frame. Tests reach cells through
 * Place, turn them into screen points through ScreenOf, and read the result back with Drawing.
 * Dispose ends the log capture, runs the base teardown and then removes the folder.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Scenes.Editor;
using Xunit;

namespace Tessera.Game.Tests.Editor;

/// <summary>The editor scene on the manual clock with a private layouts folder, driven by injected input.</summary>
public abstract class EditorFixture : GameTest
{
    protected const float Frame = 1f / 60f;
    protected readonly string Folder = Directory.CreateTempSubdirectory("tessera-editor-").FullName;
    protected readonly EditorSceneObjects Scene;
    protected readonly LogCapture Log;

    protected LevelEditorManager Editor => Scene.Editor;
    protected LevelEditorUIManager Ui => Scene.Ui;

    protected EditorFixture()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        Log = EngineLog.Capture();
        Scene = EditorScene.Build(Folder);
        Host.Step(Frame);
    }

    public override void Dispose()
    {
        Log.Dispose();
        base.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    protected EditorTileController Place(int layer, int x, int y) => Editor.tileLayers[layer].At(new GridCell(x, y))!;

    protected Vector2 ScreenOf(EditorTileController place) => Scene.Camera.WorldToScreenPoint(place.Transform.Position);

    /// <summary>A press and release on a place, as the mouse would do it.</summary>
    protected void Click(EditorTileController place) => Click(ScreenOf(place));

    protected void Click(Vector2 at)
    {
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        // Press and release fall in separate frames, so the editor sees the button held for one
        // step before it goes up.
        Host.Input.QueueRelease(at);
        Host.Step(Frame);
    }

    protected void Click(LayoutRect rect) => Click(Tessera.Game.Screens.UiBuild.ScreenCenter(rect));

    protected void Click(SceneComponent c) => Click(c.SceneObject.GetComponent<LayoutRect>()!);

    /// <summary>
    /// All the keys go into one frame, which lets a test check which of several wins.
    /// </summary>
    protected void Key(params string[] keys)
    {
        foreach (var k in keys) Host.Input.QueueKeyDown(k);
        Host.Step(Frame);
    }

    protected void Type(EditorTextField field, string text)
    {
        Click(field);
        Assert.True(field.HasFocus);
        // Backspace clears what was there.
        foreach (var _ in field.Text) Host.Input.QueueText('\b');
        foreach (var c in text) Host.Input.QueueText(c);
        Host.Step(Frame);
        Key("Enter");
    }

    /// <summary>
    /// One list per layer, empty layers included, in the order Cells() yields them rather than the
    /// order of clicking.
    /// </summary>
    protected List<List<GridCell>> Drawing() =>
        Editor.tileLayers.Select(l => l.Cells().Where(c => c.isSelected).Select(c => c.cell).ToList()).ToList();
}
