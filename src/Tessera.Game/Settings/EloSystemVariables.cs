using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>The difficulty rating and its tunables.</summary>
public static class EloSystemVariables
{
    /// <summary>Clamped on write: first to <see cref="MaxElo"/>, then to <see cref="MinElo"/>.</summary>
    public static float CurrentElo
    {
        get => PreferenceStore.GetFloat("CurrentElo", StartingElo);
        set
        {
            var v = value;
            if (v > MaxElo) v = MaxElo;
            if (v < MinElo) v = MinElo;
            PreferenceStore.SetFloat("CurrentElo", v);
        }
    }

    public static float StartingElo
    {
        get => PreferenceStore.GetFloat("StartingElo", 0f);
        set => PreferenceStore.SetFloat("StartingElo", value);
    }

    public static float WinStep
    {
        get => PreferenceStore.GetFloat("WinStep", 5f);
        set => PreferenceStore.SetFloat("WinStep", value);
    }

    public static float LooseStep
    {
        get => PreferenceStore.GetFloat("LooseStep", 5f);
        set => PreferenceStore.SetFloat("LooseStep", value);
    }

    public static float IconCountChangeStep
    {
        get => PreferenceStore.GetFloat("IconCountChangeStep", 20f);
        set => PreferenceStore.SetFloat("IconCountChangeStep", value);
    }

    public static float MinElo
    {
        get => PreferenceStore.GetFloat("MinElo", -50f);
        set => PreferenceStore.SetFloat("MinElo", value);
    }

    public static float MaxElo
    {
        get => PreferenceStore.GetFloat("MaxElo", 50f);
        set => PreferenceStore.SetFloat("MaxElo", value);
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
