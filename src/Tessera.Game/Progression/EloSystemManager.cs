using Tessera.Game.Match;
using Tessera.Game.Shell;

namespace Tessera.Game.Progression;

/// <summary>Moves the rating with each win and loss and turns it into an icon-count offset.</summary>
public sealed class EloSystemManager : MonoSingleton<EloSystemManager>
{
    protected override void OnCreate()
    {
        LevelManager.LevelWonEvent += OnLevelWon;
        LevelManager.LevelLostEvent += OnLevelLost;
    }

    protected override void OnDestroy()
    {
        LevelManager.LevelWonEvent -= OnLevelWon;
        LevelManager.LevelLostEvent -= OnLevelLost;
    }

    public void OnLevelWon() => EloSystemVariables.CurrentElo = EloSystemVariables.CurrentElo + EloSystemVariables.WinStep;

    public void OnLevelLost() => EloSystemVariables.CurrentElo = EloSystemVariables.CurrentElo - EloSystemVariables.LooseStep;

    public int GetEloEffectOnUniqueIconCount() => EloEffect(
        EloSystemVariables.CurrentElo, EloSystemVariables.StartingElo, EloSystemVariables.IconCountChangeStep);

    /// <summary>
    /// Whole steps of <paramref name="step"/> between the rating and its start, truncated towards zero. A step of
    /// 0 or less has no meaning and gives 0.
    /// </summary>
    public static int EloEffect(float current, float starting, float step)
    {
        if (!(step > 0f)) return 0;
        var d = current - starting;
        var s = d >= 0f ? 1 : -1;
        var k = MathF.Floor(MathF.Abs(d) / step);
        if (float.IsNaN(k)) return 0;
        // A rating far out of range cannot overflow the cast.
        var whole = k >= int.MaxValue ? int.MaxValue : (int)k;
        return s * whole;
    }
}
