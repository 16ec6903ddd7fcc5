using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Taps interface buttons by name at given seconds of real time since start (for screenshots and window tests):
/// a press and, a few frames later, a release at the button's centre, through the ordinary pointer input. A button
/// not on view yet at its time (a slow start) is pressed as soon as it appears and stands still, never dropped;
/// a press its button did not take is made again.
/// </summary>
public sealed class ScriptedPresses : SceneComponent
{
    private readonly List<(string Button, double At)> _pending = new();
    private (Vector2 At, int Frames)? _release;
    private readonly HashSet<string> _waiting = new();
    private const int StillFrames = 3;
    private InFlight? _inFlight;

    /// <summary>A press made, waiting a few frames for its button's click.</summary>
    private sealed class InFlight(UiButton button, string name)
    {
        public UiButton Button { get; } = button;
        public string Name { get; } = name;
        public bool Clicked { get; private set; }
        public int FramesLeft { get; set; } = 10;
        public void OnClick() => Clicked = true;
    }
    private (Vector2, Vector2) _lastCorners;
    private int _still;

    /// <summary>Parses "Name@Seconds".</summary>
    public static (string Button, double At) Parse(string text)
    {
        var at = text.LastIndexOf('@');
        if (at <= 0 || !double.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
            throw new ArgumentException($"--press expects Name@Seconds, got '{text}'.");
        return (text[..at], s);
    }

    public void Add(string button, double at) => _pending.Add((button, at));

    protected override void OnUpdate()
    {
        var input = EngineHost.Current?.Input;
        if (input is null) return;
        if (_release is { } r)
        {
            if (r.Frames <= 0)
            {
                input.QueueRelease(r.At);
                _release = null;
            }
            else _release = (r.At, r.Frames - 1);
            return;
        }
        if (_inFlight is { } f)
        {
            if (!f.Clicked && f.FramesLeft > 0) { f.FramesLeft--; return; }
            f.Button.OnClick.RemoveListener(f.OnClick);
            _inFlight = null;
            // A press the button did not take (the screen moved under it, e.g. when a banner arrived) is made
            // again while the button is still there; one it took, or whose button has gone, is done.
            if (!f.Clicked && f.Button.IsActiveAndEnabled && f.Button.IsInteractable())
            {
                EngineLog.Warning($"Scripted press: button '{f.Name}' did not take the press; pressing again.");
                _pending.Insert(0, (f.Name, 0));
            }
            return;
        }
        for (var i = 0; i < _pending.Count; i++)
        {
            if (Time.RealTime < _pending[i].At) continue;
            var name = _pending[i].Button;
            var button = SceneObject.FindObjectsOfType<UiButton>()
                .FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);
            Span<Vector2> c = stackalloc Vector2[4];
            var centre = Vector2.Zero;
            if (button?.SceneObject.GetComponent<LayoutRect>() is { } rect)
            {
                rect.GetScreenCorners(c);
                centre = (c[0] + c[2]) * 0.5f;
            }
            // A press waits until its button is on view, pressable and not covered by another element, and has
            // stood still for a few frames: a button still sliding or popping in could move away before the release.
            if (button is null || !button.IsInteractable() || UiSystem.SelectableFor(UiSystem.RaycastTop(centre)) != button)
            {
                // Later presses wait behind it: the order of presses is kept.
                if (_waiting.Add(name)) EngineLog.Warning($"Scripted press: waiting for button '{name}' to be on view.");
                _still = 0;
                return;
            }
            var corners = (c[0], c[2]);
            _still = corners == _lastCorners ? _still + 1 : 0;
            _lastCorners = corners;
            if (_still < StillFrames) return;
            _still = 0;
            _pending.RemoveAt(i);
            var flight = new InFlight(button, name);
            button.OnClick.AddListener(flight.OnClick);
            _inFlight = flight;
            input.QueueMove(centre);
            input.QueuePress(centre);
            _release = (centre, 3);
            return;
        }
    }
}
