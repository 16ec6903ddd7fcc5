using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens.Lobby;

/// <summary>
/// The small panel that asks before the game closes from the lobby: YES closes the game the way closing the window
/// does (everything the game keeps on closing is kept), NO or Esc closes the panel. The dim behind it takes every
/// press, so nothing under it can be used while it is up.
/// </summary>
public sealed class QuitConfirmation : SceneComponent
{
    public const string ShownLog = "Lobby: quit confirmation shown";
    public const string ClosedLog = "Lobby: quit confirmation closed";
    public const string QuitLog = "Lobby: quitting";

    public UiButton? Yes, No;
    public UiImage? Dim;
    public Transform? Panel;
    /// <summary>Closes the game; the application's quit unless replaced (tests).</summary>
    public Action Quit = Application.Quit;
    private Tween? _pop;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        SceneObject.SetActive(true);
        _pop?.Kill();
        if (Panel is not null)
        {
            Panel.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            _pop = Panel.ScaleTo(1f, 0.22f).SetEase(Ease.OutBack).SetTarget(this);
        }
        EngineLog.Info(ShownLog);
    }

    public void Close()
    {
        if (!IsOpen) return;
        _pop?.Kill();
        _pop = null;
        if (Panel is not null) Panel.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
        EngineLog.Info(ClosedLog);
    }

    public void Confirm()
    {
        EngineLog.Info(QuitLog);
        Quit();
    }

    /// <summary>The panel, built closed over the whole of <paramref name="parent"/> (last, so it draws on top).</summary>
    public static QuitConfirmation Build(SceneObject parent)
    {
        var root = UiBuild.Stretch("QuitConfirmation", parent).SceneObject;
        var q = root.AddComponent<QuitConfirmation>();
        q.Dim = UiBuild.FullImage("Dim", root, null, Color.FromHex("#140A24").WithAlpha(0.62f));
        var dialog = UiBuild.Image("Dialog", root, "lobby_dialog", UiBuild.Center, new Vector2(0, 40), new Vector2(900, 620));
        q.Panel = dialog.Transform;
        var d = dialog.SceneObject;
        var title = UiBuild.Text("Title", d, "Quit the game?", 96, UiBuild.Center, new Vector2(0, 160), new Vector2(760, 130),
            Palette.PlumInk);
        title.DisplayFont = true;
        UiBuild.Text("Body", d, "Your progress is saved.", 56, UiBuild.Center, new Vector2(0, 40), new Vector2(760, 90),
            Color.FromHex("#7A5A8C"));
        QuitConfirmation? self = q;
        q.Yes = Button(d, "QuitYesButton", "ui_button_orange", "YES", Color.FromHex("#8A3A0E"), new Vector2(-200, -170), () => self.Confirm());
        q.No = Button(d, "QuitNoButton", "ui_button_green", "NO", Color.FromHex("#1E6B2A"), new Vector2(200, -170), () => self.Close());
        root.SetActive(false);
        return q;
    }

    private static UiButton Button(SceneObject parent, string name, string sprite, string label, Color ink, Vector2 at, Action onClick)
    {
        var b = UiBuild.Button(name, parent, sprite, UiBuild.Center, at, new Vector2(340, 130), onClick);
        b.SceneObject.AddComponent<UiSpriteStates>().Set(sprite);
        UiBuild.Text("Label", b.SceneObject, label, 72, UiBuild.Center, new Vector2(0, 6), new Vector2(260, 90), Color.White, ink)
            .DisplayFont = true;
        return b;
    }
}
