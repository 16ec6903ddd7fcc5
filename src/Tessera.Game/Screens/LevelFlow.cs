using Tessera.Game.Match;
using Tessera.Game.Progression;

namespace Tessera.Game.Screens;

/// <summary>
/// The one way a screen starts a level again or moves on: close the screen, start the level (which opens play
/// through the level's start event), then ask for an interstitial.
/// </summary>
public static class LevelFlow
{
    /// <summary>Closes <paramref name="closing"/> when given, rebuilds the same level, asks for an interstitial.</summary>
    public static void Restart(string? closing = null)
    {
        if (closing is not null) UIContainer.Instance?.CloseScreen(closing, default);
        LevelManager.Instance?.RestartLevel();
        AdsManager.ShowInter();
    }

    /// <summary>Closes <paramref name="closing"/>, advances the progress and starts that level, asks for an interstitial.</summary>
    public static void Next(string closing)
    {
        UIContainer.Instance?.CloseScreen(closing, default);
        LevelManager.Instance?.ActivateNextLevel();
        AdsManager.ShowInter();
    }
}
