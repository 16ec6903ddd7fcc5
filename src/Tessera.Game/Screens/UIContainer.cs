using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Screens;

/// <summary>
/// The screen stack of the game scene. Every screen below the container registers under its class name when the
/// container is created; screens open and close one another by that name and animate themselves. The container
/// itself follows the level's events: play opens at a level start, the result screen at its end, play again after
/// a revive. The level logic below never names a screen.
/// </summary>
public sealed class UIContainer : MonoSingleton<UIContainer>
{
    public const string LobbyScreen = nameof(Screens.LobbyScreen);
    public const string PlayScreen = nameof(Screens.PlayScreen);
    public const string SettingsScreen = nameof(Screens.SettingsScreen);
    public const string WinScreen = nameof(Screens.WinScreen);
    public const string FailScreen = nameof(Screens.FailScreen);

    /// <summary>The open screens, most recent on top.</summary>
    public Stack<Screen> screenStack = new();

    public Dictionary<string, Screen> screens = new(StringComparer.Ordinal);

    static UIContainer() => StaticState.Register(() =>
    {
        ScreenOpened = null;
        ScreenClosed = null;
    });

    /// <summary>A registered screen was opened (after its Activate); for analytics, tools and tests.</summary>
    public static event Action<string, ScreenArguments>? ScreenOpened;

    /// <summary>A registered screen was closed (after its Deactivate).</summary>
    public static event Action<string, CloseScreenArguments>? ScreenClosed;

    protected override void OnCreate()
    {
        screenStack = new Stack<Screen>();
        screens = new Dictionary<string, Screen>(StringComparer.Ordinal);
        foreach (var screen in SceneObject.GetComponentsInChildren<Screen>())
        {
            if (!screen.SceneObject.ActiveInHierarchy) continue;
            var key = screen.GetType().Name;
            if (!screens.TryAdd(key, screen))
                EngineLog.Warning("Screen registered twice, the first is kept : " + key);
        }
        Listen(() => LevelManager.LevelStarted += OnLevelStarted, () => LevelManager.LevelStarted -= OnLevelStarted);
        Listen(() => LevelEvents.LevelEnded += OnLevelEnded, () => LevelEvents.LevelEnded -= OnLevelEnded);
        Listen(() => LevelEvents.LevelResumed += OnLevelResumed, () => LevelEvents.LevelResumed -= OnLevelResumed);
    }

    protected override void OnStart() => OpenScreen(LobbyScreen, default);

    public Screen? OpenScreen(string screen, ScreenArguments args)
    {
        if (!screens.TryGetValue(screen, out var s) || !s.Alive())
        {
            EngineLog.Error("Could not find the screen : " + screen);
            return null;
        }
        s.Activate(args);
        screenStack.Push(s);
        ScreenOpened?.Invoke(screen, args);
        return s;
    }

    /// <summary>
    /// Deactivates the named screen and drops the top of the stack, whichever screen that is. When that is
    /// another screen, the order is reported and the dropped screen is closed too. An unknown name or an empty
    /// stack is reported and changes nothing else.
    /// </summary>
    public Screen? CloseScreen(string screen, CloseScreenArguments closeScreenArguments)
    {
        if (!screens.TryGetValue(screen, out var s) || !s.Alive())
        {
            EngineLog.Error("Could not find the screen : " + screen);
            return null;
        }
        s.Deactivate(closeScreenArguments);
        ScreenClosed?.Invoke(screen, closeScreenArguments);
        if (!screenStack.TryPop(out var top))
            EngineLog.Info("Order of the screens is wrong : Close screen : " + screen);
        else if (!ReferenceEquals(top, s))
        {
            EngineLog.Info("Order of the screens is wrong : Close screen : " + screen);
            // The dropped screen would otherwise stay on view with nothing left to close it (a level that
            // ends while the settings are open).
            if (top.Alive() && top.IsOpen && !screenStack.Contains(top)) top.Deactivate(default);
        }
        return s;
    }

    public void Return(string screen)
    {
        if (GetScreen(screen) is { } s) s.Return();
        else EngineLog.Error("Could not find the screen : " + screen);
    }

    /// <summary>Pops the top of the stack without closing it; null when nothing is open.</summary>
    public Screen? Back() => screenStack.TryPop(out var top) ? top : null;

    public Screen? GetScreen(string screen) => screens.TryGetValue(screen, out var s) ? s : null;

    public T? GetScreen<T>() where T : Screen => GetScreen(typeof(T).Name) as T;

    /// <summary>Whether the named screen is somewhere on the stack.</summary>
    public bool IsOpen(string screen) => screenStack.Any(s => s.GetType().Name == screen);

    /// <summary>The top of the stack, or null.</summary>
    public Screen? Top => screenStack.TryPeek(out var top) ? top : null;

    public void OnLevelStarted(int levelid) => OpenScreen(PlayScreen, new ScreenArguments(levelid));

    /// <summary>Play gives way to the result: the win screen after a short wait, the fail screen at once.</summary>
    public void OnLevelEnded(LevelState outcome)
    {
        var won = outcome == LevelState.LevelWon;
        CloseScreen(PlayScreen, new CloseScreenArguments(won ? 0.2f : 0f));
        OpenScreen(won ? WinScreen : FailScreen, default);
    }

    public void OnLevelResumed(int levelid)
    {
        CloseScreen(FailScreen, new CloseScreenArguments(0f));
        OpenScreen(PlayScreen, new ScreenArguments(levelid));
    }
}
