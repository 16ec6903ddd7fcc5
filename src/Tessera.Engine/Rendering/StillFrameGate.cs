namespace Tessera.Engine;

/// <summary>
/// Decides, once per stepped frame, whether a drawing host draws it: when the picture differs from the last one
/// drawn (<see cref="RenderFingerprint"/>), after <see cref="Invalidate"/> (input, a resize, a focus change), when
/// forced (first frames, a screenshot due), and at least every <see cref="RefreshMs"/> while the window can be seen
/// (an uncovered window, anything the fingerprint does not see). A window that cannot be seen (minimised or hidden)
/// draws nothing at all and steps at no more than <see cref="HiddenStepRate"/> frames a second; the first frame
/// after it shows again is drawn.
/// </summary>
public sealed class StillFrameGate
{
    /// <summary>Longest time a visible window goes without a draw.</summary>
    public const double RefreshMs = 500;
    /// <summary>Steps a second while nothing can be seen: the game runs on (sound, timers) without drawing.</summary>
    public const int HiddenStepRate = 20;

    private ulong _drawn;
    private bool _must = true;
    private double _lastDrawMs = double.NegativeInfinity;

    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>The next visible frame is drawn whatever its fingerprint.</summary>
    public void Invalidate() => _must = true;

    public bool ShouldDraw(ulong fingerprint, double nowMs, bool visible, bool force = false)
    {
        if (!visible && !force)
        {
            _must = true;
            Skipped++;
            return false;
        }
        var draw = force || _must || fingerprint != _drawn || nowMs - _lastDrawMs >= RefreshMs;
        _must = false;
        if (draw)
        {
            _drawn = fingerprint;
            _lastDrawMs = nowMs;
            Drawn++;
        }
        else Skipped++;
        return draw;
    }

    /// <summary>The step rate to pace at: the target, or at most <see cref="HiddenStepRate"/> while hidden.</summary>
    public static int StepRate(int target, bool visible) =>
        visible || target <= 0 ? target : Math.Min(target, HiddenStepRate);
}
