using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Shell;

namespace Tessera.Game.Screens;

/// <summary>What a screen is opened with; only the play screen reads <see cref="level"/>.</summary>
public readonly record struct ScreenArguments(int level = 0, int gainedStar = 0, int gainedCoin = 0);

/// <summary>How a screen closes: the wait before its close animation starts.</summary>
public readonly record struct CloseScreenArguments(float delay = 0f);

/// <summary>
/// The screen stack of the game scene. Screens are addressed by their class name. This holds the stack and
/// reports every open and close; the panels themselves subscribe to <see cref="ScreenOpened"/> and
/// <see cref="ScreenClosed"/> and animate themselves.
/// </summary>
public sealed class UIContainer : MonoSingleton<UIContainer>
{
    public const string LobbyScreen = "LobbyScreen";
    public const string PlayScreen = "PlayScreen";
    public const string WinScreen = "WinScreen";
    public const string FailScreen = "FailScreen";

    static UIContainer() => StaticState.Register(() =>
    {
        ScreenOpened = null;
        ScreenClosed = null;
        ScreenReturned = null;
    });

    public static event Action<string, ScreenArguments>? ScreenOpened;
    public static event Action<string, CloseScreenArguments>? ScreenClosed;
    public static event Action<string>? ScreenReturned;

    /// <summary>Names of the open screens, most recent on top.</summary>
    public Stack<string> screenStack = new();

    /// <summary>Every open and close in the order they were asked for ("+Name" opens, "-Name" closes).</summary>
    public readonly List<string> History = new();

    protected override void OnCreate()
    {
        screenStack = new Stack<string>();
        LevelManager.LevelStarted += OnLevelStarted;
    }

    protected override void OnStart() => OpenScreen(LobbyScreen, default);

    protected override void OnDestroy() => LevelManager.LevelStarted -= OnLevelStarted;

    public void OpenScreen(string screen, ScreenArguments args)
    {
        screenStack.Push(screen);
        History.Add("+" + screen);
        ScreenOpened?.Invoke(screen, args);
    }

    /// <summary>Closes the named screen and drops the top of the stack, whichever screen that is.</summary>
    public void CloseScreen(string screen, CloseScreenArguments closeScreenArguments)
    {
        History.Add("-" + screen);
        ScreenClosed?.Invoke(screen, closeScreenArguments);
        if (!screenStack.TryPop(out var top) || top != screen)
            EngineLog.Info("Order of the screens is wrong : Close screen : " + screen);
    }

    public void Return(string screen) => ScreenReturned?.Invoke(screen);

    /// <summary>Pops the top of the stack without closing it; null when nothing is open.</summary>
    public string? Back() => screenStack.TryPop(out var top) ? top : null;

    public bool IsOpen(string screen) => screenStack.Contains(screen);

    public void OnLevelStarted(int levelid) => OpenScreen(PlayScreen, new ScreenArguments(levelid));
}
