using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens;

/// <summary>
/// The tutorial's words, "Tap three alike — the holder holds seven": white on a dark plate between the board and
/// the holder, on a canvas of its own over the play screen, so it stays readable over the dim.
/// </summary>
public sealed class TutorialCaption : SceneComponent
{
    public const string Words = "Tap three alike — the holder holds seven";

    public Canvas? canvas;
    public CanvasGroup? group;
    public UiText? text;
    private Tween? _fade;

    public bool IsShown => canvas.Alive() && canvas!.Enabled;

    public void Show()
    {
        if (!canvas.Alive()) return;
        canvas!.Enabled = true;
        _fade?.Kill();
        if (!group.Alive()) return;
        group!.Alpha = 0f;
        _fade = group.FadeTo(1f, 0.3f);
    }

    public void Hide()
    {
        _fade?.Kill();
        _fade = null;
        if (canvas.Alive()) canvas!.Enabled = false;
    }

    internal static TutorialCaption Build()
    {
        var c = UiBuild.Canvas("TutorialCaption", SortingOrders.TutorialCaption);
        var o = c.SceneObject;
        var caption = o.AddComponent<TutorialCaption>();
        caption.canvas = c;
        caption.group = o.AddComponent<CanvasGroup>();
        // Words only: presses go through to the board.
        caption.group.BlocksRaycasts = false;
        caption.group.Interactable = false;
        var plate = UiBuild.Image("Plate", o, "ui_level_plate", UiBuild.Center, new Vector2(0, -430), new Vector2(1010, 150));
        // The level plate's look, its rounded ends kept while it is stretched to the line's width.
        plate.Type = ImageType.Sliced;
        plate.Border = new Vector4(80, 80, 80, 80);
        plate.RaycastTarget = false;
        caption.text = UiBuild.Text("Words", plate.SceneObject, Words, 58, UiBuild.Center, Vector2.Zero,
            new Vector2(900, 110), Color.White, Palette.PlumInk);
        c.Enabled = false;
        return caption;
    }
}
