using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>
/// The desktop keys, acting on the top screen through its own buttons (so a key does exactly what a click on the
/// button would, and nothing while the button could not be pressed): Esc goes back (closes settings, opens them
/// during play, asks to quit on the lobby), Ctrl+Z undo, H hint, S shuffle, Enter or Space the screen's main
/// button. F1 is left free.
/// </summary>
public sealed class KeyboardShortcuts : SceneComponent
{
    // Key names as the window reports them.
    public const string Escape = "Escape", Enter = "Enter", Space = "Space", Undo = "Z", Hint = "H", Shuffle = "S";
    private const string LeftControl = "LeftControl", RightControl = "RightControl";

    public UIContainer? Container;
    public Screen? Play, Settings, Lobby, Win, Fail, GiftClaim, ThemeClaim;
    public UiButton? SettingsButton, HintButton, ShuffleButton, UndoButton, SettingsBack;
    public UiButton? StartButton, NextLevelButton, FailRestartButton, GiftClaimButton, ThemeClaimButton;
    /// <summary>While the tutorial leads the player, only the tiles it points at may be used.</summary>
    public Func<bool>? TutorialActive;

    protected override void OnUpdate()
    {
        var top = Container?.Top;
        if (top is null || !AnyShortcutDown() || CoveredByOverlay(top)) return;
        if (Input.GetKeyDown(Escape)) Back(top);
        else if (Input.GetKeyDown(Enter) || Input.GetKeyDown(Space))
        {
            // A main button still waiting for its screen's entrance: the key plays the entrance to its end.
            if (MainButtonOf(top) is { } main && !main.Click()) (top as IFastForward)?.FastForward();
        }
        else if (ReferenceEquals(top, Play) && !(TutorialActive?.Invoke() ?? false))
        {
            var control = Input.GetKey(LeftControl) || Input.GetKey(RightControl);
            if (control && Input.GetKeyDown(Undo)) UndoButton?.Click();
            else if (!control && Input.GetKeyDown(Hint)) HintButton?.Click();
            else if (!control && Input.GetKeyDown(Shuffle)) ShuffleButton?.Click();
        }
    }

    private static bool AnyShortcutDown() =>
        Input.GetKeyDown(Escape) || Input.GetKeyDown(Enter) || Input.GetKeyDown(Space) || Input.GetKeyDown(Undo) ||
        Input.GetKeyDown(Hint) || Input.GetKeyDown(Shuffle);

    /// <summary>
    /// Whether something the game's screens do not own (a publisher's panel, a store dialog, the debug console)
    /// lies over the top screen and takes clicks in the middle of the window. The keys stand for clicks on the top
    /// screen, so they wait too: Esc must not open the quit question under a consent panel.
    /// </summary>
    internal static bool CoveredByOverlay(Screen top)
    {
        var hit = UiSystem.RaycastTop(new Vector2(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f));
        var over = RootCanvasOf(hit);
        var own = top.canvas;
        return over is not null && own is not null && !ReferenceEquals(over, own) && over.SortingOrder > own.SortingOrder;
    }

    private static Canvas? RootCanvasOf(UiGraphic? graphic)
    {
        Canvas? found = null;
        for (var t = graphic?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private void Back(Screen top)
    {
        if (ReferenceEquals(top, Settings)) SettingsBack?.Click();
        else if (ReferenceEquals(top, Play)) SettingsButton?.Click();
        else if (top is LobbyScreen lobby) lobby.OnBack();
    }

    private UiButton? MainButtonOf(Screen top) =>
        ReferenceEquals(top, Lobby) ? (Lobby as LobbyScreen)?.MainButton(StartButton) ?? StartButton
        : ReferenceEquals(top, Win) ? NextLevelButton
        : ReferenceEquals(top, Fail) ? FailRestartButton
        : ReferenceEquals(top, GiftClaim) ? GiftClaimButton
        : ReferenceEquals(top, ThemeClaim) ? ThemeClaimButton
        : ReferenceEquals(top, Settings) ? SettingsBack
        : null;

    internal static KeyboardShortcuts Build(SceneObject root, UIContainer container, PlayScreen play, LobbyScreen lobby,
        SettingsScreen settings, ResultScreens results, UiButton settingsButton, UiButton hint, UiButton shuffle,
        UiButton undo, UiButton settingsBack, UiButton start, TutorialController tutorial)
    {
        var k = root.AddComponent<KeyboardShortcuts>();
        k.Container = container;
        (k.Play, k.Settings, k.Lobby, k.Win, k.Fail) = (play, settings, lobby, results.Win, results.Fail);
        (k.GiftClaim, k.ThemeClaim) = (results.GiftClaim, results.ThemeClaim);
        (k.SettingsButton, k.HintButton, k.ShuffleButton, k.UndoButton, k.SettingsBack) = (settingsButton, hint, shuffle, undo, settingsBack);
        (k.StartButton, k.NextLevelButton, k.FailRestartButton) = (start, results.NextLevelButton, results.RestartButton);
        (k.GiftClaimButton, k.ThemeClaimButton) = (results.GiftClaimButton, results.ThemeClaimButton);
        k.TutorialActive = () => tutorial.isTutorialActive;
        return k;
    }
}
