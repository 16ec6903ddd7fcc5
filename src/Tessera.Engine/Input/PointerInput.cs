using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The pointer (mouse or one touch) and keys, as seen by one frame. The desktop host or a test queues raw events;
/// each frame takes at most one press and one release, so a press and release that arrive between two frames are
/// seen on consecutive frames instead of being lost. Positions are screen pixels with the origin bottom-left.
/// </summary>
public sealed class PointerInput
{
    private readonly Queue<(bool Down, Vector2 Position)> _events = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysDownQueued = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private Vector2 _queuedPosition;
    private readonly System.Text.StringBuilder _textQueued = new();
    private float _scrollQueued;

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    /// <summary>True when the pointer is a finger (a touch screen) rather than a mouse.</summary>
    public bool IsTouch { get; set; }

    public void QueueMove(Vector2 position)
    {
        lock (_gate) _queuedPosition = position;
    }

    public void QueuePress(Vector2 position)
    {
        lock (_gate) { _events.Enqueue((true, position)); _queuedPosition = position; }
    }

    public void QueueRelease(Vector2 position)
    {
        lock (_gate) { _events.Enqueue((false, position)); _queuedPosition = position; }
    }

    /// <summary>Queues mouse-wheel turns, in notches (positive: away from the user, to scroll up).</summary>
    public void QueueScroll(float notches)
    {
        lock (_gate) _scrollQueued += notches;
    }

    /// <summary>Wheel notches turned since the last frame.</summary>
    public float ScrollDelta { get; private set; }

    public void QueueKeyDown(string key)
    {
        lock (_gate) _keysDownQueued.Add(key);
    }

    public void SetKeyHeld(string key, bool held)
    {
        lock (_gate)
        {
            if (held) _keysHeld.Add(key);
            else _keysHeld.Remove(key);
        }
    }

    /// <summary>Queues typed characters (text input, after the keyboard layout); read as <see cref="TypedText"/>.</summary>
    public void QueueText(char c)
    {
        lock (_gate) _textQueued.Append(c);
    }

    /// <summary>Characters typed since the last frame ("\b" for backspace as the host reports it).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True when this frame saw any input: a move, press, release, wheel turn, key or typed text.</summary>
    public bool ActiveThisFrame { get; private set; }

    public bool GetKeyDown(string key) => _keysDown.Contains(key);
    public bool GetKey(string key) { lock (_gate) return _keysHeld.Contains(key); }

    internal void BeginFrame()
    {
        lock (_gate)
        {
            var was = Position;
            PressedThisFrame = ReleasedThisFrame = false;
            // Drop redundant events (a release while up, a press while down).
            while (_events.Count > 0 && _events.Peek().Down == Held) _events.Dequeue();
            // One transition per frame keeps press/release pairs apart; the rest waits for later frames.
            if (_events.Count > 0)
            {
                var e = _events.Dequeue();
                Held = e.Down;
                PressedThisFrame = e.Down;
                ReleasedThisFrame = !e.Down;
                Position = _events.Count > 0 ? e.Position : _queuedPosition;
            }
            else
            {
                Position = _queuedPosition;
            }
            ScrollDelta = _scrollQueued;
            _scrollQueued = 0;
            TypedText = _textQueued.Length == 0 ? "" : _textQueued.ToString();
            _textQueued.Clear();
            _keysDown.Clear();
            foreach (var k in _keysDownQueued) _keysDown.Add(k);
            _keysDownQueued.Clear();
            ActiveThisFrame = PressedThisFrame || ReleasedThisFrame || Position != was || ScrollDelta != 0
                || TypedText.Length > 0 || _keysDown.Count > 0 || _keysHeld.Count > 0;
        }
    }
}

