using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Shell;

namespace Tessera.Game.Screens;

/// <summary>
/// After a won level: names the level and offers the next one. The bars, rewards and claim hand-overs of the
/// full win panel build on this.
/// </summary>
public sealed class WinScreen : BlockingScreen
{
    public UiText? levelCompletedText;
    public UiText? nextLevelText;

    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        var n = PlayerProgress.Progress + 1;
        if (levelCompletedText.Alive())
            levelCompletedText!.Text = "LEVEL " + n.ToString(CultureInfo.InvariantCulture) + " COMPLETED!";
        if (nextLevelText.Alive()) nextLevelText!.Text = "LEVEL " + (n + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A claim screen handed control back: show the panel again.</summary>
    public override void Return()
    {
        if (canvasGroup.Alive()) sequence = Tween.Sequence().SetTarget(this).Append(canvasGroup!.FadeTo(1f, 0.2f));
    }

    public void OnNextLevelPressed()
    {
        UIContainer.Instance?.CloseScreen(UIContainer.WinScreen, default);
        LevelManager.Instance?.ActivateNextLevel();
        AdsManager.ShowInter();
    }
}

/// <summary>After a lost level; its panel fades in two seconds after opening, once the board has gone.</summary>
public sealed class FailScreen : BlockingScreen
{
    public const float OpenDelay = 2f;

    protected override float OpenFadeOnStart => 0.5f;

    public FailScreen() => fadeAnimationOpenDuration = 0.5f;

    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        sequence!.SetDelay(OpenDelay);
    }

    public void OnRestartButtonPressed()
    {
        UIContainer.Instance?.CloseScreen(UIContainer.FailScreen, default);
        LevelManager.Instance?.RestartLevel();
        AdsManager.ShowInter();
    }
}

public sealed class ChanceToContinue : BlockingScreen;

public sealed class GiftClaimScreen : BlockingScreen;

public sealed class ThemeClaimScreen : BlockingScreen;

/// <summary>Input blocking is left as it is; reports when it has faded out.</summary>
public sealed class ChestScreen : Screen
{
    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        sequence!.AppendCallback(() => EngineLog.Info("FortuneWheelScreenClosed"));
    }
}
