namespace Tessera.Engine;

/// <summary>
/// What one frame draws, filled at the end of the host's step: the main camera, the world's sprites and particles
/// in drawing order (sorting order, then enable order, sprites before particles on a tie) and every canvas element
/// back to front. A drawing host reads only this; nothing here draws.
/// </summary>
public sealed class RenderList
{
    private struct Entry
    {
        public int SortingOrder;
        public int Kind;   // 0 sprite, 1 particles
        public long Sequence;
        public SpriteRenderer? Sprite;
        public ParticleEmitter? Emitter;
    }

    // A cached delegate: sorting through an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<Entry> Order = Compare;

    private Entry[] _entries = new Entry[256];
    private readonly List<WorldDrawItem> _world = new();
    private readonly List<UiDrawItem> _ui = new();

    /// <summary>The camera the world is seen through; null when no camera is on (then the world is not drawn).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Screen pixels per world unit through <see cref="Camera"/>.</summary>
    public float PixelsPerUnit { get; private set; }

    public IReadOnlyList<WorldDrawItem> World => _world;

    public IReadOnlyList<UiDrawItem> Ui => _ui;

    /// <summary>The frame this list was filled in.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Refills the list from the live scene.</summary>
    public void Fill()
    {
        Clear();
        Frame = Time.FrameCount;
        var cam = Camera.Main;
        if (cam is not null) FillWorld(cam);
        UiSystem.CollectDrawList(_ui);
    }

    /// <summary>Drops every reference, so nothing destroyed is kept alive by the list.</summary>
    public void Clear()
    {
        Camera = null;
        PixelsPerUnit = 0f;
        _world.Clear();
        _ui.Clear();
    }

    private void FillWorld(Camera cam)
    {
        Camera = cam;
        PixelsPerUnit = cam.PixelHeight / (2f * cam.OrthographicSize);
        var sprites = SpriteRenderer.ActiveRenderers;
        var emitters = ParticleEmitter.ActiveWorldEmitters;
        var n = sprites.Count + emitters.Count;
        if (_entries.Length < n) Array.Resize(ref _entries, Math.Max(n, _entries.Length * 2));
        var k = 0;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            _entries[k++] = new Entry { SortingOrder = s.SortingOrder, Sequence = s.Sequence, Kind = 0, Sprite = s };
        }
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            _entries[k++] = new Entry { SortingOrder = e.SortingOrder, Sequence = e.Sequence, Kind = 1, Emitter = e };
        }
        _entries.AsSpan(0, k).Sort(Order);

        var toScreen = UiMath.WorldToScreen(cam);
        for (var i = 0; i < k; i++)
        {
            ref var e = ref _entries[i];
            if (e.Sprite is { } s) _world.Add(new WorldDrawItem(s));
            else if (e.Emitter is { } em)
                _world.Add(new WorldDrawItem(em, em.SimulateInWorldSpace ? toScreen : UiMath.World(em.Transform) * toScreen));
            e = default;
        }
    }

    private static int Compare(Entry a, Entry b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Sequence != b.Sequence) return a.Sequence.CompareTo(b.Sequence);
        return a.Kind.CompareTo(b.Kind);
    }
}
