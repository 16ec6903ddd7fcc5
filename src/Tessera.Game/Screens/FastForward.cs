using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>
/// A screen whose entrance (count-ups, bars, reveals) a press plays to its end at once, so that its main button is
/// reachable without waiting. The press itself never clicks the button: the interface takes presses before the
/// screens' updates run, while the button is still closed.
/// </summary>
public interface IFastForward
{
    /// <summary>Plays what is still running to its end; false when nothing was running.</summary>
    bool FastForward();
}

internal static class FastForwardPress
{
    /// <summary>
    /// A press this frame while <paramref name="screen"/> is open and on top, and not the press that opened it
    /// (one press must not skip through the win screen and the claim it hands over to).
    /// </summary>
    public static bool PressedOn(Screen screen, long openedFrame) =>
        screen.IsOpen && Input.GetPointerDown() && Time.FrameCount > openedFrame &&
        ReferenceEquals(UIContainer.Instance?.Top, screen);

    /// <summary>A button that jumped to its full size gets a short pop instead of simply appearing.</summary>
    public static void Pop(LayoutRect? button)
    {
        if (button is null || !button.IsAlive) return;
        button.SetScale(0.85f);
        button.ScaleUniform(1f, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>Completes a running tween (and so runs its callbacks); false when it was not running.</summary>
    public static bool Finish(Tween? tween)
    {
        if (tween is not { IsActive: true }) return false;
        tween.Complete();
        return true;
    }
}
