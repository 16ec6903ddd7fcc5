using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>A press anywhere on the win screen plays the rest of its entrance at once.</summary>
public sealed partial class WinScreen : IFastForward
{
    private long _openedFrame = -1;
    private double _openedAt;

    protected override void OnUpdate()
    {
        if (FastForwardPress.PressedOn(this, _openedFrame)) FastForward();
    }

    public bool FastForward()
    {
        if (!IsOpen || _nextPressed || IsNextLevelReady) return false;
        if (sequence is { IsActive: true } || _winSequence is { IsActive: true })
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"Win screen fast-forwarded at {Time.RealTime - _openedAt:0.00} s."));
        // The opening fade first: a hand-over at the end of the timeline starts its own fade-out.
        var any = FastForwardPress.Finish(sequence);
        any |= FastForwardPress.Finish(_winSequence);
        // A return from a claim screen replaces the opening sequence: finish that one too.
        any |= FastForwardPress.Finish(sequence);
        any |= _virtueProgressContainer?.FastForward() ?? false;
        if (any && IsNextLevelReady) FastForwardPress.Pop(newLevelImage);
        return any;
    }
}
