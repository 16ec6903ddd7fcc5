/*
 * Runs a six-second countdown on a screen that blocks input while active. Activate records the
 * start time, each update derives the remaining seconds from it, and at zero the screen closes
 * itself.
 */
using System.Globalization;
using System.Numerics;
using KBX.Ads;
using Tessera.Engine;

namespace Tessera.Game.Screens.Dormant;

/// <summary>A countdown offer to continue; kept in the scene, no flow opens it.</summary>
public sealed class ChanceToContinue : Screen
{
    public const float CountdownSeconds = 6f;

    public UiText? timerText;
    /// <summary>
    /// Holds the game time at activation, not the time left.
    /// </summary>
    public float timer;
    public bool timerStarted;

    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        BlockInput(true);
        timer = (float)Time.GameTime;
        timerStarted = true;
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
    }

    protected override void OnUpdate()
    {
        if (!timerStarted) return;
        var elapsed = (float)Time.GameTime - timer;
        if (elapsed < CountdownSeconds)
        {
            // Rounds to the nearest second, halves up: 2.5 elapsed leaves 3.5 and shows "4", and
            // the last moments show "0".
            if (timerText.Alive())
                timerText!.Text = Math.Round(CountdownSeconds - elapsed, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);
            return;
        }
        // Cleared before closing, so later updates cannot expire again.
        timerStarted = false;
        OpenFailScreen();
    }

    public void Continue() => UIContainer.Instance?.CloseScreen(nameof(ChanceToContinue), default);

    public void OpenFailScreen() => UIContainer.Instance?.CloseScreen(nameof(ChanceToContinue), default);

    public void UseCoin()
    {
    }
}
