using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>
/// The small question over the settings panel before a restart: yes restarts, no (or a press beside the box)
/// closes it. It lives on the settings screen's canvas and covers the panel while shown.
/// </summary>
public sealed class RestartConfirmation : SceneComponent
{
    public const string Title = "RESTART LEVEL?";
    public const string Message = "The level starts over and its moves are lost.";

    public CanvasGroup? group;
    public LayoutRect? box;
    public UiButton? yesButton;
    public UiButton? noButton;
    private Sequence? _show;

    /// <summary>True from <see cref="Open"/> until it is closed or hidden (also while it fades out: false).</summary>
    public bool IsShown { get; private set; }

    public void Open()
    {
        _show?.Kill();
        IsShown = true;
        SceneObject.SetActive(true);
        if (group.Alive())
        {
            group!.Alpha = 0f;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        box?.SetScale(0.8f);
        var s = _show = Tween.Sequence().SetTarget(this);
        if (group.Alive()) s.Insert(0f, group!.FadeTo(1f, 0.15f));
        if (box is not null) s.Insert(0f, box.ScaleUniform(1f, 0.2f).SetEase(Ease.OutBack));
    }

    /// <summary>Fades the question out; presses go back to the panel at once.</summary>
    public void Close()
    {
        _show?.Kill();
        IsShown = false;
        if (group.Alive())
        {
            group!.Interactable = false;
            group.BlocksRaycasts = false;
        }
        var s = _show = Tween.Sequence().SetTarget(this);
        if (group.Alive()) s.Insert(0f, group!.FadeTo(0f, 0.15f));
        if (box is not null) s.Insert(0f, box.ScaleUniform(0.9f, 0.15f).SetEase(Ease.InQuad));
        s.AppendCallback(() => SceneObject.SetActive(false));
    }

    /// <summary>Gone at once (the settings screen opening or closing).</summary>
    public void Hide()
    {
        _show?.Kill();
        _show = null;
        IsShown = false;
        if (group.Alive())
        {
            group!.Interactable = false;
            group.BlocksRaycasts = false;
            group.Alpha = 0f;
        }
        SceneObject.SetActive(false);
    }

    internal static RestartConfirmation Build(SceneObject screen, SettingsScreen settings)
    {
        var root = UiBuild.Stretch("RestartConfirmation", screen).SceneObject;
        var c = root.AddComponent<RestartConfirmation>();
        c.group = root.AddComponent<CanvasGroup>();
        // A press beside the box answers no.
        var dim = UiBuild.Button("ConfirmDim", root, null, UiBuild.Center, Vector2.Zero, new Vector2(4000, 6000), settings.DeclineRestart);
        dim.TargetGraphic!.Color = Color.FromHex("#140A24").WithAlpha(0.5f);
        dim.PressedColor = dim.NormalColor;
        dim.PressedScale = 1f;
        dim.HoverScale = 1f;

        var box = UiBuild.Image("ConfirmBox", root, "ui_panel_small", UiBuild.Center, new Vector2(0, 40), new Vector2(860, 640));
        c.box = box.Rect;
        UiBuild.Text("Title", box.SceneObject, Title, 76, UiBuild.Top, new Vector2(0, -130), new Vector2(720, 110),
            Palette.PlumInk);
        var message = UiBuild.Text("Message", box.SceneObject, Message, 46, UiBuild.Center, new Vector2(0, 40),
            new Vector2(700, 130), Palette.PlumInk);
        message.WordWrap = true;

        c.yesButton = Answer(box.SceneObject, "ConfirmYesButton", "ui_button_orange", "YES", -180, "#8A3A0E", settings.ConfirmRestart);
        c.noButton = Answer(box.SceneObject, "ConfirmNoButton", "ui_button_green", "NO", 180, "#2A6A1E", settings.DeclineRestart);
        root.SetActive(false);
        return c;
    }

    private static UiButton Answer(SceneObject box, string name, string sprite, string label, float x, string ink, Action onClick)
    {
        var b = UiBuild.Button(name, box, sprite, UiBuild.Bottom, new Vector2(x, 150), new Vector2(320, 150), onClick);
        b.SceneObject.AddComponent<UiSpriteStates>().Set(sprite);
        UiBuild.Text("Label", b.SceneObject, label, 64, UiBuild.Center, new Vector2(0, 6), new Vector2(260, 100),
            Color.White, Color.FromHex(ink));
        return b;
    }
}
