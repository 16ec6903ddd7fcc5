using Tessera.Engine;

namespace Tessera.Game.Feedback;

/// <summary>
/// Counts merges that follow each other closely: a merge within <see cref="Window"/> seconds of real time after
/// the previous one raises the combo by one, a later one starts over at 1. The tiles of one merge report in the
/// same frame and count once. The merge chime climbs with the combo, and the play screen shows the count.
/// </summary>
public static class MergeCombo
{
    public const float Window = 2.5f;
    /// <summary>Pitch step per combo level (about a whole tone), and the highest pitch reached.</summary>
    public const float PitchStep = 0.1225f, MaxPitch = 1.8f;

    private static long _frame = -1;
    private static double _last = double.NegativeInfinity;

    static MergeCombo() => StaticState.Register(Reset);

    /// <summary>The current combo: 1 for a lone merge, 0 before any.</summary>
    public static int Count { get; private set; }

    /// <summary>Raised once per merge with the new combo count.</summary>
    public static event Action<int>? Changed;

    /// <summary>Notes a merge at this frame and time; several calls in one frame count as one merge.</summary>
    public static int Note(long frame, double realTime)
    {
        if (frame == _frame) return Count;
        _frame = frame;
        Count = realTime - _last <= Window ? Count + 1 : 1;
        _last = realTime;
        Changed?.Invoke(Count);
        return Count;
    }

    public static int Note() => Note(Time.FrameCount, Time.RealTime);

    /// <summary>The merge chime's pitch for a combo count.</summary>
    public static float Pitch(int count) => Math.Min(MaxPitch, 1f + PitchStep * Math.Max(0, count - 1));

    /// <summary>Forgets the running combo (a new level starts one afresh).</summary>
    public static void Reset()
    {
        _frame = -1;
        _last = double.NegativeInfinity;
        Count = 0;
        Changed = null;
    }

    /// <summary>Ends the running combo without dropping the listeners.</summary>
    public static void Break()
    {
        _last = double.NegativeInfinity;
        Count = 0;
    }
}
