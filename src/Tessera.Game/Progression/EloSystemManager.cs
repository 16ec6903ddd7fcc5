/*
 * Shifts the rating held in EloSystemVariables when a level is won or lost; the class keeps no
 * state itself, and the icon-count offset is read from there too.
 */
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Progression;

/// <summary>Moves the rating with each win and loss and turns it into an icon-count offset.</summary>
public sealed class EloSystemManager : MonoSingleton<EloSystemManager>
{
    protected override void OnCreate()
    {
        // GameStatsManager reads CurrentElo in its own handler of this event, so subscription
        // order decides whether its report carries the rating before or after this step.
        Listen(() => LevelManager.LevelWonEvent += OnLevelWon, () => LevelManager.LevelWonEvent -= OnLevelWon);
        Listen(() => LevelManager.LevelLostEvent += OnLevelLost, () => LevelManager.LevelLostEvent -= OnLevelLost);
    }

    public void OnLevelWon() => EloSystemVariables.CurrentElo = EloSystemVariables.CurrentElo + EloSystemVariables.WinStep;

    /// <summary>
    /// The loss step is separate from the win step, so a win followed by a loss restores the rating
    /// only if both are equal.
    /// </summary>
    public void OnLevelLost() => EloSystemVariables.CurrentElo = EloSystemVariables.CurrentElo - EloSystemVariables.LooseStep;

    public int GetEloEffectOnUniqueIconCount() => EloSystemVariables.IconCountEffect;

    /// <inheritdoc cref="EloSystemVariables.EloEffect"/>
    public static int EloEffect(float current, float starting, float step) =>
        EloSystemVariables.EloEffect(current, starting, step);
}
