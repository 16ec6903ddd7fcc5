namespace Tessera.Engine;

/// <summary>
/// Decides, once per stepped frame, whether a drawing host draws it and how fast it steps:
/// <list type="bullet">
/// <item>a changed picture (<see cref="RenderFingerprint"/>) is drawn, after <see cref="Invalidate"/> (input, a
/// resize, a focus change) and when forced (first frames, a screenshot due) too;</item>
/// <item>a picture where only ambient decoration moved is drawn at no more than <see cref="AmbientFrameRate"/>;</item>
/// <item>a still picture is drawn again only after the refresh interval (an uncovered window, anything the
/// fingerprint does not see);</item>
/// <item>a window that cannot be seen (minimised or hidden) draws nothing and steps at no more than
/// <see cref="HiddenStepRate"/>; the first frame after it shows again is drawn;</item>
/// <item>once nothing has been drawn for <see cref="IdleAfterMs"/> with the ambient clock settled, steps slow to
/// <see cref="IdleStepRate"/> until something changes or input comes.</item>
/// </list>
/// </summary>
public sealed class StillFrameGate
{
    /// <summary>Longest time a visible window goes without a draw when the host cannot hear that it was uncovered.</summary>
    public const double RefreshMs = 500;
    /// <summary>The same when the host hears every uncovering (expose) of the window.</summary>
    public const double ExposedRefreshMs = 5000;
    /// <summary>Draws a second while only ambient decoration moves.</summary>
    public const int AmbientFrameRate = 30;
    /// <summary>Steps a second while nothing can be seen: the game runs on (sound, timers) without drawing.</summary>
    public const int HiddenStepRate = 20;
    /// <summary>Steps a second on a still screen: input and anything that starts moving are seen within one.</summary>
    public const int IdleStepRate = 30;
    public const double IdleAfterMs = 1000;

    private ulong _drawn;
    private ulong _drawnWithoutAmbient;
    private bool _must = true;
    private double _lastDrawMs = double.NegativeInfinity;
    private double _lastChangeMs = double.NegativeInfinity;

    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>The next visible frame is drawn whatever its fingerprint.</summary>
    public void Invalidate() => _must = true;

    public bool ShouldDraw(ulong fingerprint, double nowMs, bool visible, bool force = false) =>
        ShouldDraw(fingerprint, fingerprint, nowMs, visible, force);

    /// <param name="fingerprint">The whole picture's fingerprint.</param>
    /// <param name="withoutAmbient">The fingerprint without ambient decoration.</param>
    public bool ShouldDraw(ulong fingerprint, ulong withoutAmbient, double nowMs, bool visible, bool force = false,
        double refreshMs = RefreshMs)
    {
        if (!visible && !force)
        {
            _must = true;
            Skipped++;
            return false;
        }
        var changed = fingerprint != _drawn;
        if (changed || _must || force) _lastChangeMs = nowMs;
        bool draw;
        if (force || _must) draw = true;
        else if (withoutAmbient != _drawnWithoutAmbient) draw = true;
        // Only decoration moved: at the ambient frame rate (half a 60 Hz step early counts as on time).
        else if (changed) draw = nowMs - _lastDrawMs >= 1000.0 / AmbientFrameRate - 8.0;
        else draw = nowMs - _lastDrawMs >= refreshMs;
        _must = false;
        if (draw)
        {
            _drawn = fingerprint;
            _drawnWithoutAmbient = withoutAmbient;
            _lastDrawMs = nowMs;
            Drawn++;
        }
        else Skipped++;
        return draw;
    }

    /// <summary>Nothing changed for <see cref="IdleAfterMs"/> (refreshes of a still picture do not count).</summary>
    public bool IsIdle(double nowMs) => nowMs - _lastChangeMs >= IdleAfterMs;

    /// <summary>
    /// The step rate to pace at: the target; at most <see cref="HiddenStepRate"/> while hidden; at most
    /// <see cref="IdleStepRate"/> while <paramref name="idle"/> (still and settled).
    /// </summary>
    public static int StepRate(int target, bool visible, bool idle = false) =>
        target <= 0 ? target
        : !visible ? Math.Min(target, HiddenStepRate)
        : idle ? Math.Min(target, IdleStepRate)
        : target;
}
