using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Shell;

namespace Tessera.Game.Screens;

/// <summary>
/// The screen stack of the game scene. Every screen below the container registers under its class name when the
/// container is created; game logic opens and closes screens by that name and the screens animate themselves.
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

    private bool _subscribed;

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
        LevelManager.LevelStarted += OnLevelStarted;
        _subscribed = true;
    }

    protected override void OnStart() => OpenScreen(LobbyScreen, default);

    protected override void OnDestroy()
    {
        if (_subscribed) LevelManager.LevelStarted -= OnLevelStarted;
        _subscribed = false;
    }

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
}
