using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Screens.Lobby;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>The lobby's desktop parts: settings and quit buttons, the quit confirmation, the level path, the tooltip.</summary>
public sealed partial class LobbyScreen
{
    public UiButton? SettingsButton;
    public UiButton? QuitButton;
    public QuitConfirmation? QuitPanel;
    public LevelPathView? LevelPath;
    public LotusTooltip? Tooltip;

    /// <summary>The button Enter or Space presses: NO while the quit question is up, else the level button.</summary>
    public UiButton? MainButton(UiButton? start) => QuitPanel is { IsOpen: true } q ? q.No : start;

    /// <summary>Esc: closes the quit question when it is up, else asks it.</summary>
    public void OnBack()
    {
        if (QuitPanel is null) return;
        if (QuitPanel.IsOpen) QuitPanel.Close();
        else OnQuitButtonDown();
    }

    public void OnQuitButtonDown()
    {
        Tooltip?.Hide();
        QuitPanel?.Open();
    }

    /// <summary>Opens the settings over the lobby; their back button comes back here.</summary>
    public void OnSettingsButtonDown()
    {
        var ui = UIContainer.Instance;
        if (ui is null || QuitPanel is { IsOpen: true }) return;
        Tooltip?.Hide();
        if (ui.GetScreen<SettingsScreen>() is { } settings) settings.OverLobby = true;
        ui.OpenScreen(UIContainer.SettingsScreen, new ScreenArguments(PlayerProgress.Progress));
    }

    /// <summary>Nothing covers the lobby: it is the top screen and the quit question is down.</summary>
    // Also covered by what the screens do not own (the debug console, a publisher's panel): the wheel is theirs then.
    private bool IsUncovered() =>
        IsOpen && ReferenceEquals(UIContainer.Instance?.Top, this) && QuitPanel is not { IsOpen: true } &&
        !KeyboardShortcuts.CoveredByOverlay(this);

    private void ActivateDesktopParts()
    {
        QuitPanel?.Close();
        Tooltip?.Hide();
        LevelPath?.Show(PlayerProgress.Progress);
    }

    private void DeactivateDesktopParts()
    {
        QuitPanel?.Close();
        Tooltip?.Hide();
    }

    /// <summary>Corner buttons, the path band between the counter and the level button, tooltip and quit panel.</summary>
    private static void BuildDesktopParts(LobbyScreen s, SceneObject o, Vector2 counterPosition, float counterHeight)
    {
        LobbyScreen? screen = s;
        s.SettingsButton = UiBuild.Button("LobbySettingsButton", o, "lobby_button_settings", UiBuild.TopLeft,
            new Vector2(125, -135), new Vector2(170, 170), () => screen.OnSettingsButtonDown());
        s.QuitButton = UiBuild.Button("QuitButton", o, "lobby_button_quit", UiBuild.TopRight,
            new Vector2(-125, -135), new Vector2(170, 170), () => screen.OnQuitButtonDown());

        var band = UiBuild.Node("LevelPath", o, UiBuild.Center, new Vector2(0, -250), new Vector2(1125, LevelPathView.BandHeight));
        var content = UiBuild.Node("Content", band.SceneObject, UiBuild.Center, Vector2.Zero, new Vector2(1125, LevelPathView.Spacing));
        var path = band.SceneObject.AddComponent<LevelPathView>();
        path.Content = content;
        path.CanScroll = s.IsUncovered;
        path.StartCurrent = () => { if (s.IsUncovered()) s.OnStartButtonDown(); };
        s.LevelPath = path;
    }

    /// <summary>Built last, so that they draw over everything else of the lobby.</summary>
    private static void BuildDesktopOverlays(LobbyScreen s, SceneObject o, SceneObject counter, Vector2 counterPosition, float counterHeight)
    {
        s.Tooltip = LotusTooltip.Build(o, counter, counterPosition, counterHeight);
        s.Tooltip.CanShow = s.IsUncovered;
        s.QuitPanel = QuitConfirmation.Build(o);
    }
}
