using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Lobby;

/// <summary>
/// The lobby's path of levels: a winding line of stops climbing upwards (done below, the current one lit, the next
/// ones above), with the theme's thumbnail beside each stop where a theme begins. The mouse wheel scrolls it
/// smoothly within its ends; stops fade out towards the edges of the band it lives in.
/// </summary>
public sealed class LevelPathView : SceneComponent
{
    public const float Spacing = 175f;
    public const float Amplitude = 230f;
    /// <summary>Height of the band the path is seen in (canvas units); stops fade over the outer <see cref="FadeBand"/>.</summary>
    public const float BandHeight = 1040f;
    public const float FadeBand = 150f;
    /// <summary>Where the current stop rests in the band (from its centre).</summary>
    public const float RestY = -170f;
    /// <summary>How far one wheel notch moves the path.</summary>
    public const float NotchDistance = Spacing * 0.8f;
    /// <summary>Where theme thumbnails stand, left or right of the band's middle (outside the path's swing).</summary>
    public const float ThumbMarginX = 395f;
    public const string ShownLog = "Lobby: path shown";
    public const string ScrolledLog = "Lobby: path scrolled";

    public LayoutRect? Content;
    /// <summary>Whether the wheel may move the path now (the lobby is on top and nothing covers it).</summary>
    public Func<bool>? CanScroll;
    /// <summary>Theme id of a level index (the theme schedule); replaced in tests.</summary>
    public Func<int, int> ThemeAt = ThemeManager.ThemeIdAt;
    /// <summary>What a click on the current stop does (the lobby starts the level, as its level button does).</summary>
    public Action? StartCurrent;
    /// <summary>The current stop's button (rebuilt with the stops).</summary>
    public UiButton? CurrentButton { get; private set; }

    private readonly List<(LayoutRect Rect, UiGraphic[] Graphics, float[] Alphas)> _fading = new();
    private IReadOnlyList<PathStop> _stops = Array.Empty<PathStop>();
    private UiImage? _glow;
    private int _shownProgress = -1;
    private float _offset, _target, _min, _max;
    private bool _moving;
    private bool _dirty;

    public IReadOnlyList<PathStop> Stops => _stops;
    public float Offset => _offset;
    public float TargetOffset => _target;

    /// <summary>Builds the stops around <paramref name="progress"/> (again only when it changed) and rests the path.</summary>
    public void Show(int progress)
    {
        if (Content is null) return;
        if (progress != _shownProgress)
        {
            _shownProgress = progress;
            Rebuild(progress);
        }
        var current = 0;
        for (var i = 0; i < _stops.Count; i++)
            if (_stops[i].State == PathStopState.Current) current = i;
        var rest = RestY - current * Spacing;
        var top = BandHeight / 2 - FadeBand * 0.9f;
        var bottom = -BandHeight / 2 + FadeBand * 0.9f;
        _min = MathF.Min(rest, top - (_stops.Count - 1) * Spacing);
        _max = MathF.Max(rest, bottom);
        _offset = _target = rest;
        _moving = false;
        _dirty = true;
        Place();
        if (_stops.Count > 0)
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"{ShownLog}: levels {_stops[0].Number} to {_stops[^1].Number}, current {progress + 1L}"));
    }

    /// <summary>Moves the path by wheel notches (positive: up, towards the levels ahead).</summary>
    public void Scroll(float notches)
    {
        if (notches == 0 || _stops.Count == 0) return;
        var t = Math.Clamp(_target - notches * NotchDistance, _min, _max);
        if (t == _target) return;
        _target = t;
        _moving = true;
    }

    protected override void OnUpdate()
    {
        // The wheel, and the arrow and page keys for a keyboard player.
        var wheel = Input.ScrollDelta;
        if (Input.GetKeyDown("Up")) wheel += 1f;
        if (Input.GetKeyDown("Down")) wheel -= 1f;
        if (Input.GetKeyDown("PageUp")) wheel += 3f;
        if (Input.GetKeyDown("PageDown")) wheel -= 3f;
        if (wheel != 0 && (CanScroll?.Invoke() ?? true)) Scroll(wheel);
        if (_glow is not null)
        {
            // A slow breath on the current stop, on the ambient clock: it holds still when nobody plays.
            var s = 1f + 0.08f * MathF.Sin((float)AmbientMotion.Time * 2.4f);
            _glow.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (!_moving && !_dirty) return;
        if (_moving)
        {
            var k = 1f - MathF.Exp(-14f * Time.UnscaledDeltaTime);
            _offset += (_target - _offset) * k;
            if (MathF.Abs(_target - _offset) < 0.5f)
            {
                _offset = _target;
                _moving = false;
                EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"{ScrolledLog}: offset {_offset:0}"));
            }
        }
        _dirty = false;
        Place();
    }

    /// <summary>Moves the content and fades each stop by its distance from the band's edge.</summary>
    private void Place()
    {
        if (Content is null) return;
        Content.AnchoredPosition = new Vector2(0, _offset);
        foreach (var (rect, graphics, alphas) in _fading)
        {
            var y = rect.AnchoredPosition.Y + _offset;
            var edge = BandHeight / 2 - MathF.Abs(y);
            var a = Math.Clamp(edge / FadeBand, 0f, 1f);
            a = a * a * (3f - 2f * a);
            for (var i = 0; i < graphics.Length; i++) graphics[i].Alpha = alphas[i] * a;
            rect.SceneObject.SetActive(a > 0.001f);
        }
    }

    public static Vector2 StopPosition(int slot, int levelIndex) =>
        new(Amplitude * MathF.Sin(levelIndex * 1.05f + 0.4f), slot * Spacing);

    private void Rebuild(int progress)
    {
        var content = Content!;
        foreach (var child in content.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        _fading.Clear();
        _glow = null;
        CurrentButton = null;
        _stops = LevelPath.Select(progress, ThemeAt);
        var parent = content.SceneObject;

        // Dots first, so the stops cover their ends.
        for (var i = 0; i + 1 < _stops.Count; i++)
        {
            var a = StopPosition(i, _stops[i].Index);
            var b = StopPosition(i + 1, _stops[i + 1].Index);
            for (var d = 1; d <= 3; d++)
            {
                var p = Vector2.Lerp(a, b, d / 4f);
                var done = _stops[i + 1].State == PathStopState.Done || _stops[i + 1].State == PathStopState.Current;
                var dot = UiBuild.Image("Dot", parent, "lobby_dot", UiBuild.Center, p, new Vector2(34, 34),
                    done ? Color.White : Color.White.WithAlpha(0.55f));
                dot.RaycastTarget = false;
                Track(dot.Rect, dot);
            }
        }

        for (var i = 0; i < _stops.Count; i++)
        {
            var stop = _stops[i];
            var pos = StopPosition(i, stop.Index);
            var current = stop.State == PathStopState.Current;
            var node = UiBuild.Node("Stop_" + stop.Number.ToString(CultureInfo.InvariantCulture), parent, UiBuild.Center, pos,
                new Vector2(200, 200));
            var graphics = new List<UiGraphic>();
            if (current)
            {
                _glow = UiBuild.Image("Glow", node.SceneObject, "lobby_stop_glow", UiBuild.Center, Vector2.Zero, new Vector2(330, 330));
                _glow.RaycastTarget = false;
                _glow.SceneObject.AmbientDecoration = true;
                graphics.Add(_glow);
            }
            var (sprite, size) = stop.State switch
            {
                PathStopState.Done => ("lobby_stop_done", 150f),
                PathStopState.Current => ("lobby_stop_current", 210f),
                _ => ("lobby_stop_next", 140f),
            };
            var disc = UiBuild.Image("Disc", node.SceneObject, sprite, UiBuild.Center, Vector2.Zero, new Vector2(size, size));
            disc.RaycastTarget = current;
            if (current)
            {
                var button = disc.SceneObject.AddComponent<UiButton>();
                button.TargetGraphic = disc;
                var self = this;
                button.OnClick.AddListener(() => self.StartCurrent?.Invoke());
                CurrentButton = button;
            }
            graphics.Add(disc);
            var ink = stop.State switch
            {
                PathStopState.Done => Color.FromHex("#7A3E06"),
                PathStopState.Current => Color.FromHex("#1E6B2A"),
                _ => Color.FromHex("#4E3C78"),
            };
            var number = UiBuild.Text("Number", node.SceneObject, stop.Number.ToString(CultureInfo.InvariantCulture),
                current ? 84 : 60, UiBuild.Center, new Vector2(0, 4), new Vector2(size * 0.62f, size * 0.5f), Color.White, ink);
            number.DisplayFont = true;
            graphics.Add(number);
            if (stop.ThemeStarts && ThemeData.Load(stop.ThemeId) is { } theme && !string.IsNullOrEmpty(theme.thumbnail))
                AddTheme(node.SceneObject, pos, theme, graphics);
            Track(node, graphics.ToArray());
        }
    }

    /// <summary>
    /// The theme's thumbnail in a gold frame with its name, in the margin on the far side from the stop: the path
    /// never reaches the margins, so the picture covers no stop and no dot.
    /// </summary>
    private static void AddTheme(SceneObject node, Vector2 stopPos, ThemeData theme, List<UiGraphic> graphics)
    {
        var side = stopPos.X >= 0f ? -1f : 1f;
        var at = new Vector2(side * ThumbMarginX - stopPos.X, 10f);
        var thumb = UiBuild.Image("Theme", node, theme.thumbnail, UiBuild.Center, at, new Vector2(150, 150));
        thumb.RaycastTarget = false;
        var frame = UiBuild.Image("Frame", node, "lobby_thumb_frame", UiBuild.Center, at, new Vector2(184, 184));
        frame.RaycastTarget = false;
        var name = UiBuild.Text("ThemeName", node, theme.themeName.ToUpperInvariant(), 40, UiBuild.Center,
            at + new Vector2(0, -118), new Vector2(240, 56), Color.White, Palette.ResultInk);
        name.DisplayFont = true;
        graphics.AddRange([thumb, frame, name]);
    }

    private void Track(LayoutRect rect, params UiGraphic[] graphics)
    {
        var alphas = new float[graphics.Length];
        for (var i = 0; i < graphics.Length; i++) alphas[i] = graphics[i].Alpha;
        _fading.Add((rect, graphics, alphas));
    }
}
