using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>The difficulty rating and its tunables.</summary>
public static class EloSystemVariables
{
    /// <summary>Clamped on write: first to <see cref="MaxElo"/>, then to <see cref="MinElo"/>.</summary>
    public static float CurrentElo
    {
        get => SettingsTable.CurrentElo.Value;
        set => SettingsTable.CurrentElo.Value = value;
    }

    public static float StartingElo
    {
        get => SettingsTable.StartingElo.Value;
        set => SettingsTable.StartingElo.Value = value;
    }

    public static float WinStep
    {
        get => SettingsTable.WinStep.Value;
        set => SettingsTable.WinStep.Value = value;
    }

    public static float LooseStep
    {
        get => SettingsTable.LooseStep.Value;
        set => SettingsTable.LooseStep.Value = value;
    }

    public static float IconCountChangeStep
    {
        get => SettingsTable.IconCountChangeStep.Value;
        set => SettingsTable.IconCountChangeStep.Value = value;
    }

    public static float MinElo
    {
        get => SettingsTable.MinElo.Value;
        set => SettingsTable.MinElo.Value = value;
    }

    public static float MaxElo
    {
        get => SettingsTable.MaxElo.Value;
        set => SettingsTable.MaxElo.Value = value;
    }

    /// <summary>The icon-count offset of the stored rating.</summary>
    public static int IconCountEffect => EloEffect(CurrentElo, StartingElo, IconCountChangeStep);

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
