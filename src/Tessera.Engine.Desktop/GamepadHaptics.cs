using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tessera.Platform;

namespace Tessera.Engine.Desktop;

/// <summary>Haptics as gamepad rumble when a pad is connected; always recorded.</summary>
public sealed class GamepadHaptics : IHaptics
{
    private readonly RecordingHaptics _record = new();
    private double _stopAt = -1;

    public IReadOnlyList<HapticType> Played => _record.Played;

    /// <summary>
    /// The first question to the pad opens its state and compiles the play path (~2 ms): asked once in a quiet
    /// frame shortly after start-up, not at the first tap. Plays and records nothing.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            _ = GamePad.GetState(PlayerIndex.One).IsConnected;
            RuntimeHelpers.PrepareMethod(typeof(GamepadHaptics).GetMethod(nameof(Play))!.MethodHandle);
            RuntimeHelpers.PrepareMethod(typeof(RecordingHaptics).GetMethod(nameof(RecordingHaptics.Play))!.MethodHandle);
            RuntimeHelpers.PrepareMethod(typeof(Haptics).GetMethod(nameof(Haptics.Rumble))!.MethodHandle);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
        }
    }

    public void Play(HapticType type)
    {
        _record.Play(type);
        var (low, high, seconds) = Haptics.Rumble(type);
        if (seconds <= 0) return;
        try
        {
            if (!GamePad.GetState(PlayerIndex.One).IsConnected) return;
            if (GamePad.SetVibration(PlayerIndex.One, low, high)) _stopAt = Engine.Time.RealTime + seconds;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // No gamepad support on this machine: recording is all we can do.
        }
    }

    /// <summary>Frames after start-up at which the pad is first asked for (see <see cref="WarmUp"/>).</summary>
    public const int WarmUpFrame = 30;
    private int _frames;

    /// <summary>Ends a rumble whose time is up (called once a frame).</summary>
    public void Update()
    {
        if (_frames < WarmUpFrame && ++_frames == WarmUpFrame) WarmUp();
        if (_stopAt < 0 || Engine.Time.RealTime < _stopAt) return;
        _stopAt = -1;
        try { GamePad.SetVibration(PlayerIndex.One, 0, 0); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { }
    }
}
