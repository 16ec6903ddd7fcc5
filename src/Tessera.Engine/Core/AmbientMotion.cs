namespace Tessera.Engine;

/// <summary>
/// The clock of decoration that moves on its own: a theme's drifting sparks, a breathing glow, a swaying lotus, a
/// turning sun. It runs with real time while the player is around and settles when nobody is: after
/// <see cref="QuietSeconds"/> without input (pointer move, press, wheel, key, text) its speed eases down to zero over
/// <see cref="SettleSeconds"/>, so every ambient effect slows and stops where it stands (the picture stays the same
/// art, only still), and the next input brings it back over <see cref="WakeSeconds"/>. With nothing else moving the
/// render fingerprint then stays the same and a drawing host skips its frames. Gameplay never runs on this clock:
/// flights, merges, warnings, timers and screen animations use <see cref="Time"/> as before.
/// </summary>
public static class AmbientMotion
{
    public const float DefaultQuietSeconds = 15f;
    /// <summary>Seconds the ease from full speed to still takes.</summary>
    public const float SettleSeconds = 2.5f;
    /// <summary>Seconds the ease back to full speed takes after input.</summary>
    public const float WakeSeconds = 0.4f;

    private static float _phase = 1f;
    private static double _quiet;

    static AmbientMotion() => StaticState.Register(Reset);

    /// <summary>Seconds without input before ambient motion settles (read every frame; at least 0).</summary>
    public static Func<float>? QuietSecondsSource { get; set; }

    /// <summary>Whether ambient motion may play at all (read every frame); off holds it still (reduce motion).</summary>
    public static Func<bool>? AllowedSource { get; set; }

    /// <summary>Set by the host while nobody can be watching closely (window unfocused or minimised): settles now.</summary>
    public static bool Held { get; set; }

    public static float QuietSeconds => Math.Max(0f, QuietSecondsSource?.Invoke() ?? DefaultQuietSeconds);

    /// <summary>0 (still) to 1 (full speed): how fast ambient time runs against real time this frame.</summary>
    public static float Speed { get; private set; } = 1f;

    /// <summary>This frame's ambient seconds (real seconds times <see cref="Speed"/>).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Ambient seconds since the host started: a phase for effects driven by a formula.</summary>
    public static double Time { get; private set; }

    /// <summary>Real seconds since the last input.</summary>
    public static double QuietFor => _quiet;

    /// <summary>True when ambient motion has stopped and stays stopped until input.</summary>
    public static bool IsSettled => Speed == 0f && Target == 0f;

    private static float Target
    {
        get
        {
            if (AllowedSource is { } allowed && !allowed()) return 0f;
            return Held || _quiet >= QuietSeconds ? 0f : 1f;
        }
    }

    /// <summary>Input was seen: ambient motion comes back (or stays) at full speed.</summary>
    public static void Wake() => _quiet = 0;

    /// <summary>Called once per frame by the host after reading input.</summary>
    internal static void Step(float realDt, bool input)
    {
        if (input) _quiet = 0;
        else _quiet += realDt;
        var allowed = AllowedSource?.Invoke() ?? true;
        var target = Target;
        // Reduce motion holds it still at once; otherwise it eases both ways.
        if (!allowed) _phase = 0f;
        else if (target < _phase) _phase = Math.Max(0f, _phase - realDt / SettleSeconds);
        else if (target > _phase) _phase = Math.Min(1f, _phase + realDt / WakeSeconds);
        // Smoothstep: no jolt when slowing starts or when it stops.
        Speed = _phase * _phase * (3f - 2f * _phase);
        DeltaTime = realDt * Speed;
        Time += DeltaTime;
    }

    private static void Reset()
    {
        _phase = 1f;
        _quiet = 0;
        Speed = 1f;
        DeltaTime = 0f;
        Time = 0;
        Held = false;
        QuietSecondsSource = null;
        AllowedSource = null;
    }
}
