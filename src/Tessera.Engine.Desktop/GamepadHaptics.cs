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

    /// <summary>Ends a rumble whose time is up (called once a frame).</summary>
    public void Update()
    {
        if (_stopAt < 0 || Engine.Time.RealTime < _stopAt) return;
        _stopAt = -1;
        try { GamePad.SetVibration(PlayerIndex.One, 0, 0); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { }
    }
}
