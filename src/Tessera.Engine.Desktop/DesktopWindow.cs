using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tessera.Platform;
using XColor = Microsoft.Xna.Framework.Color;
using XGame = Microsoft.Xna.Framework.Game;

namespace Tessera.Engine.Desktop;

/// <summary>How the window runs.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 450;
    public int Height { get; set; } = 975;
    public string Title { get; set; } = "Tessera";
    /// <summary>The size was asked for (on the command line): it wins over the remembered one for this run.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>World sprites at or below this sorting order are the backdrop copied into the letterbox bars.</summary>
    public int BackdropSortingOrder { get; set; } = int.MinValue;
    /// <summary>Restore the window's place from the preference store and store it on closing.</summary>
    public bool RememberPlacement { get; set; } = true;
    /// <summary>Run this many frames, then quit (0: until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Save the back buffer here once <see cref="ScreenshotAfter"/> seconds have passed, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAfter { get; set; } = 1.0;
    public bool FrameReport { get; set; }
    /// <summary>With the frame report, every kept frame's times are also written here (CSV).</summary>
    public string? FrameCsv { get; set; }
    /// <summary>With the screenshot, print where every visible interface element stands (<see cref="ElementReport"/>).</summary>
    public bool ReportElements { get; set; }
    /// <summary>
    /// With <see cref="ReportElements"/>: also print the report (ended by <see cref="ElementReport.End"/>) on the
    /// first frame drawn after each log line that contains this text, without quitting.
    /// </summary>
    public string? ReportElementsOn { get; set; }
    /// <summary>The window icon (a PNG); none when missing.</summary>
    public string? IconPath { get; set; }
    /// <summary>Called once the window, atlas and font exist, before the first frame: builds the first scene.</summary>
    public Action<DesktopWindow>? OnReady { get; set; }
    /// <summary>Pixels made in code to pack into the atlas with the sprite files (name, width, height, RGBA).</summary>
    public List<(string Name, int Width, int Height, byte[] Rgba)> GeneratedSprites { get; } = new();
}

/// <summary>
/// The game window: portrait, resizable, letterboxed to the reference aspect (1125:2436) so that the world camera
/// and the canvases both fit. Feeds mouse and keys to the engine (pointer origin bottom-left, relative to the
/// letterboxed area), steps the engine once per frame at <see cref="Application.TargetFrameRate"/>, draws the world
/// then the canvases, plays sound, maps focus to application pause and closing to quit.
/// </summary>
public sealed class DesktopWindow : XGame
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly EngineHost _host;
    private readonly Keys[] _keys = new Keys[32];
    private readonly HashSet<Keys> _held = new();
    private readonly List<Keys> _released = new();
    private readonly List<Keys> _tapped = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private static readonly string[] KeyNames = BuildKeyNames();
    /// <summary>Brightness of the backdrop copy in the letterbox bars.</summary>
    private const float LetterboxDim = 0.55f;
    private SpriteAtlas? _atlas;
    private FontSystem? _fonts;
    private FontSystem? _displayFonts;
    private volatile bool _reportDue;
    private IDisposable? _reportSink;
    private Renderer? _renderer;
    private DesktopAudio? _audio;
    private GamepadHaptics? _haptics;
    private SdlMouseButtons? _buttons;
    private SdlWindowEvents? _exposed;
    private Rectangle _letterbox;
    private bool _mouseDown;
    private Point _lastMouse = new(-1, -1);
    private int? _lastWheel;
    private long _lastFrameTicks;
    private long _frameStartAlloc;
    private double _updateMs;
    private double _drawMs;
    private int _framesDrawn;
    private int _framesStepped;
    private bool _quitting;
    // Idle frames: a step that leaves the picture as last drawn is not drawn again; nothing is drawn while minimised.
    private readonly StillFrameGate _gate = new();
    private bool _mustDraw = true;
    private bool _visible = true;
    private WindowPlacement _windowed;
    private bool _fullScreen;
    private bool _mouseMoved;
    private bool _handCursor;
    private bool _placing;   // while switching modes the sizes seen are neither the old nor the new window

    public DesktopWindow(EngineHost host, DesktopOptions options)
    {
        _host = host;
        _options = options;
        // The ring (~1.5 MB) only when frames are recorded.
        Stats = new FrameStats(options.FrameReport ? 36_000 : 1);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            // Full screen is the desktop's own mode in a borderless window: no mode switch, instant toggles.
            HardwareModeSwitch = false,
        };
        // Our own pacing: one engine step per drawn frame, with the measured time as the frame's delta.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += (_, _) => { UpdateLetterbox(); _mustDraw = true; };
        Window.KeyDown += (_, e) => { if (_tapped.Count < 32 && (int)e.Key < KeyNames.Length) _tapped.Add(e.Key); _mustDraw = true; };
        Window.TextInput += (_, e) => { _host.Input.QueueText(e.Character); _mustDraw = true; };
        // Coming back to the window is attention too: the decoration moves again without waiting for a mouse move.
        Activated += (_, _) => { _host.SetApplicationPause(false); _mustDraw = true; AmbientMotion.Wake(); };
        Deactivated += (_, _) => { _host.SetApplicationPause(true); _mustDraw = true; };
        Exiting += (_, _) => QuitOnce();
        Application.QuitRequested = Exit;
    }

    public FrameStats Stats { get; }
    public SpriteAtlas Atlas => _atlas ?? throw new InvalidOperationException("The window has not loaded yet.");
    public Renderer? Renderer => _renderer;
    /// <summary>The letterboxed area inside the window, in window pixels (origin top-left).</summary>
    public Rectangle Viewport => _letterbox;

    protected override void Initialize()
    {
        StartupTimeline.Mark("window opened");
        base.Initialize();
        PlaceWindow();
        _placed = true;
        UpdateLetterbox();
    }

    /// <summary>Minimum size, then the asked-for, remembered or default place (fitted to the work area).</summary>
    private void PlaceWindow()
    {
        var handle = Window.Handle;
        SdlWindow.SetMinimumSize(handle, WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var work = SdlWindow.WorkArea(handle);
        var remembered = _options.RememberPlacement ? WindowPlacement.Load() : null;
        WindowPlacement place;
        if (_options.SizeGiven)
        {
            var w = Math.Max(WindowPlacement.MinWidth, _options.Width);
            var h = Math.Max(WindowPlacement.MinHeight, _options.Height);
            place = new WindowPlacement(work.X + (work.Width - w) / 2, work.Y + (work.Height - h) / 2, w, h, false, false);
        }
        else place = remembered?.FitTo(work) ?? WindowPlacement.Default(_options.Width, _options.Height, work);
        _windowed = place with { Maximised = false, FullScreen = false };
        _graphics.PreferredBackBufferWidth = place.Width;
        _graphics.PreferredBackBufferHeight = place.Height;
        _graphics.ApplyChanges();
        if (work.Width > 0) Window.Position = new Point(place.X, place.Y);
        if (!_options.SizeGiven && place.Maximised) SdlWindow.Maximise(handle);
        if (!_options.SizeGiven && place.FullScreen) ToggleFullScreen();
        EngineLog.Info($"Window placed: {place.Width}x{place.Height} at {place.X},{place.Y}{(place.Maximised ? ", maximised" : "")}.");
    }

    /// <summary>Borderless full screen on the window's display, and back to the window as it was.</summary>
    public void ToggleFullScreen()
    {
        if (!_fullScreen) RememberWindowed();
        _fullScreen = !_fullScreen;
        _placing = true;
        _graphics.IsFullScreen = _fullScreen;
        if (!_fullScreen)
        {
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
        }
        _graphics.ApplyChanges();
        if (!_fullScreen) Window.Position = new Point(_windowed.X, _windowed.Y);
        _placing = false;
        UpdateLetterbox();
        var cb = Window.ClientBounds;
        EngineLog.Info($"Full screen {(_fullScreen ? "on" : "off")}: {cb.Width}x{cb.Height}.");
    }

    public bool IsFullScreen => _fullScreen;

    /// <summary>Notes the window's place while it is a plain window (neither full screen nor maximised).</summary>
    private void RememberWindowed()
    {
        if (_fullScreen || _placing || SdlWindow.IsMaximised(Window.Handle)) return;
        var cb = Window.ClientBounds;
        if (cb.Width <= 0 || cb.Height <= 0) return;
        var pos = Window.Position;
        _windowed = new WindowPlacement(pos.X, pos.Y, cb.Width, cb.Height, false, false);
    }

    protected override void LoadContent()
    {
        _atlas = new SpriteAtlas(GraphicsDevice);
        foreach (var (name, w, h, rgba) in _options.GeneratedSprites)
        {
            var px = new XColor[w * h];
            for (var i = 0; i < px.Length; i++) px[i] = new XColor(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
            _atlas.AddGenerated(name, w, h, px);
        }
        StartupTimeline.Mark("window and device made");
        _atlas.Build(Path.Combine(Resources.Root, "Sprites"));
        StartupTimeline.Mark(_atlas.Repacked ? "sprite atlas packed again (stale)" : "sprite atlas index read");
        EngineLog.Info($"Sprite atlas: {_atlas.PageCount} page(s), uploaded on first use.");

        var fontPath = FontLocator.Find();
        _fonts = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
        _fonts.AddFont(File.ReadAllBytes(fontPath));
        if (FontLocator.FindDisplay() is { } displayPath)
        {
            _displayFonts = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
            _displayFonts.AddFont(File.ReadAllBytes(displayPath));
        }
        else EngineLog.Warning("No rounded display font found (" + FontLocator.DisplayPackage + "); titles use the body font.");
        _renderer = new Renderer(GraphicsDevice, _atlas, _fonts, _displayFonts);
        WindowIcon.Set(Window.Handle, GraphicsDevice, _options.IconPath);
        if (_options.ReportElements && !string.IsNullOrEmpty(_options.ReportElementsOn))
        {
            var trigger = _options.ReportElementsOn;
            _reportSink = EngineLog.AddSink(e => { if (e.Message.Contains(trigger, StringComparison.Ordinal)) _reportDue = true; });
        }

        _audio = new DesktopAudio();
        AudioSystem.Backend = _audio;
        _haptics = new GamepadHaptics();
        Haptics.Current = _haptics;

        _buttons = SdlMouseButtons.TryStart();
        _exposed = SdlWindowEvents.TryStart();
        if (_buttons is null) EngineLog.Warning("Mouse buttons are polled once a frame: a very quick click may be missed.");
        StartupTimeline.Mark("font, audio, input ready");
        _options.OnReady?.Invoke(this);
        StartupTimeline.Mark("first scene built");
        _lastFrameTicks = _clock.ElapsedTicks;
    }

    private void UpdateLetterbox()
    {
        var pp = GraphicsDevice?.PresentationParameters;
        var ww = pp?.BackBufferWidth ?? _options.Width;
        var wh = pp?.BackBufferHeight ?? _options.Height;
        var cb = Window.ClientBounds;
        if (cb.Width > 0 && cb.Height > 0 && (cb.Width != ww || cb.Height != wh))
        {
            _graphics.PreferredBackBufferWidth = cb.Width;
            _graphics.PreferredBackBufferHeight = cb.Height;
            _graphics.ApplyChanges();
            ww = cb.Width;
            wh = cb.Height;
        }
        var aspect = Canvas.DefaultReferenceResolution.X / Canvas.DefaultReferenceResolution.Y;
        int w = ww, h = (int)MathF.Round(ww / aspect);
        if (h > wh) { h = wh; w = (int)MathF.Round(wh * aspect); }
        // A window within a pixel or two of the aspect is used whole (no one-pixel bars).
        if (Math.Abs(w - ww) <= 2 && Math.Abs(h - wh) <= 2) { w = ww; h = wh; }
        _letterbox = new Rectangle((ww - w) / 2, (wh - h) / 2, Math.Max(1, w), Math.Max(1, h));
        Device.ScreenWidth = _letterbox.Width;
        Device.ScreenHeight = _letterbox.Height;
        Device.SafeArea = new SafeArea(0, 0, _letterbox.Width, _letterbox.Height);
        // The window stands for a phone of the reference size at 458 dpi, so density-based sizes look as on one.
        Device.Dpi = 458f * _letterbox.Height / Canvas.DefaultReferenceResolution.Y;
        ChooseSpriteDetail();
        RememberWindowed();
    }

    // Chosen once the window has its place (base.Initialize loads the content before that), then on every resize.
    private void ChooseSpriteDetail()
    {
        if (_atlas is null || !_placed) return;
        var half = SpriteAtlas.HalfDetailFor(_letterbox.Height, (int)Canvas.DefaultReferenceResolution.Y, _atlas.HalfDetail);
        if (half == _atlas.HalfDetail && _detailChosen) return;
        _atlas.SetHalfDetail(half);
        _detailChosen = true;
        EngineLog.Info($"Sprite detail: {(half ? "half" : "full")}-size pages ({_letterbox.Height} px tall).");
    }

    private bool _placed, _detailChosen;

    protected override void Update(GameTime gameTime)
    {
        _frameStartAlloc = GC.GetAllocatedBytesForCurrentThread();
        var now = _clock.ElapsedTicks;
        var dt = (float)FrameStats.Ms(now - _lastFrameTicks) / 1000f;
        _lastFrameTicks = now;
        if (_framesDrawn == 0) dt = 1f / 60f;
        dt = Math.Min(dt, 0.1f);   // a stall (dragging the window, a breakpoint) must not jump the game

        var t0 = _clock.ElapsedTicks;
        PollInput();
        var visible = !SdlWindow.IsMinimised(Window.Handle);
        if (visible != _visible) { _visible = visible; _mustDraw = true; if (visible) AmbientMotion.Wake(); }
        // Unfocused or minimised: nobody is playing, ambient decoration settles at once (gameplay runs on).
        AmbientMotion.Held = !IsActive || !visible;
        _host.Step(dt);
        UpdateCursor();
        _audio?.Sweep();
        _haptics?.Update();
        _updateMs = FrameStats.Ms(_clock.ElapsedTicks - t0);
        base.Update(gameTime);
        _framesStepped++;
        if (Application.IsQuitting && !_quitting) Exit();
        if (!ShouldDraw())
        {
            SuppressDraw();
            if (_options.FrameReport) Stats.AddIdle(_updateMs, GC.GetAllocatedBytesForCurrentThread() - _frameStartAlloc);
            if (_options.Frames > 0 && _framesStepped >= _options.Frames) Exit();
            Pace();
        }
    }

    /// <summary>
    /// Whether this frame must be drawn (<see cref="StillFrameGate"/>): the first frames, input, a resize, focus
    /// change or uncovering, a screenshot due, a picture that differs from the last one drawn (at 30 fps when only
    /// ambient decoration moved), or the refresh interval since the last draw; never while minimised.
    /// </summary>
    private bool ShouldDraw()
    {
        var list = _host.EnableRenderList();
        var fp = RenderFingerprint.Compute(list, out var withoutAmbient);
        if (_exposed?.TakeExposed() == true) _mustDraw = true;
        if (_mustDraw) _gate.Invalidate();
        _mustDraw = false;
        var force = _framesDrawn < 3 || _options.ScreenshotPath is not null;
        var refresh = _exposed is not null ? StillFrameGate.ExposedRefreshMs : StillFrameGate.RefreshMs;
        return _gate.ShouldDraw(fp, withoutAmbient, FrameStats.Ms(_clock.ElapsedTicks), _visible, force, refresh);
    }

    private void PollInput()
    {
        var ms = Mouse.GetState();
        int mx = ms.X, my = ms.Y;
        var down = ms.LeftButton == ButtonState.Pressed;
        var pos = ToEngine(mx, my);
        if (mx != _lastMouse.X || my != _lastMouse.Y) { _host.Input.QueueMove(pos); _lastMouse = new Point(mx, my); _mouseMoved = true; _mustDraw = true; }
        var transitions = false;
        while (_buttons is not null && _buttons.TryTake(out var t))
        {
            // Every press and release since the last frame, where it happened; the engine spreads them over frames.
            transitions = true;
            _mustDraw = true;
            var at = ToEngine(t.X, t.Y);
            if (t.Down && !_mouseDown) _host.Input.QueuePress(at);
            else if (!t.Down && _mouseDown) _host.Input.QueueRelease(at);
            _mouseDown = t.Down;
        }
        if (!transitions)
        {
            if (down != _mouseDown) _mustDraw = true;
            if (down && !_mouseDown) _host.Input.QueuePress(pos);
            else if (!down && _mouseDown) _host.Input.QueueRelease(pos);
            _mouseDown = down;
        }

        // MonoGame counts 120 per wheel notch.
        if (_lastWheel is { } lastWheel && ms.ScrollWheelValue != lastWheel)
        {
            _host.Input.QueueScroll((ms.ScrollWheelValue - lastWheel) / 120f);
            _mustDraw = true;
        }
        _lastWheel = ms.ScrollWheelValue;

        var kb = Keyboard.GetState();
        var n = Math.Min(kb.GetPressedKeyCount(), _keys.Length);
        if (n > 0) _mustDraw = true;
        if (n > 0) kb.GetPressedKeys(_keys);
        for (var i = 0; i < n; i++)
        {
            var k = _keys[i];
            if (_held.Add(k) && !WindowKey(k, kb))
            {
                _host.Input.QueueKeyDown(KeyNames[(int)k]);
                _host.Input.SetKeyHeld(KeyNames[(int)k], true);
            }
        }
        // A key pressed and released between two polls was never seen down: it still counts as a press.
        for (var i = 0; i < _tapped.Count; i++)
        {
            var k = _tapped[i];
            if (_held.Contains(k)) continue;
            if (!WindowKey(k, kb)) _host.Input.QueueKeyDown(KeyNames[(int)k]);
        }
        _tapped.Clear();
        if (_held.Count > n)
        {
            // No lambda here: a closure over the state would be allocated on every call of this method.
            _released.Clear();
            foreach (var k in _held)
                if (!kb.IsKeyDown(k)) _released.Add(k);
            foreach (var k in _released)
            {
                _held.Remove(k);
                _host.Input.SetKeyHeld(KeyNames[(int)k], false);
            }
        }
    }

    /// <summary>
    /// The hand cursor while the mouse rests over something pressable. Asked only when the mouse moved or the
    /// interface may have changed under it (once every few frames), never on a still frame in between.
    /// </summary>
    private void UpdateCursor()
    {
        if (!_mouseMoved && (_framesDrawn & 7) != 0) return;
        _mouseMoved = false;
        if (_lastMouse.X < 0) return;
        var p = ToEngine(_lastMouse.X, _lastMouse.Y);
        var over = p.X >= 0 && p.Y >= 0 && p.X < _letterbox.Width && p.Y < _letterbox.Height
            && (SelectableOver(UiSystem.RaycastTop(p)) is { } s ? s.IsInteractable() : Input.IsOverClickableWorld(p));
        if (over == _handCursor) return;
        _handCursor = over;
        Mouse.SetCursor(over ? MouseCursor.Hand : MouseCursor.Arrow);
    }

    // As UiSystem.SelectableFor, with index loops: a foreach over the component list would allocate each call.
    private static UiSelectable? SelectableOver(UiGraphic? graphic)
    {
        for (var t = graphic?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiSelectable s && s.IsActiveAndEnabled) return s;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas { IsRootCanvas: true }) return null;
        }
        return null;
    }

    /// <summary>F11 and Alt+Enter toggle full screen and are not passed on to the game.</summary>
    private bool WindowKey(Keys k, KeyboardState kb)
    {
        if (k != Keys.F11 && (k != Keys.Enter || !(kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt)))) return false;
        ToggleFullScreen();
        return true;
    }

    /// <summary>Window pixels (origin top-left) to engine screen pixels (origin bottom-left of the letterboxed area).</summary>
    public System.Numerics.Vector2 ToEngine(int x, int y) =>
        new(x - _letterbox.X, _letterbox.Height - (y - _letterbox.Y));

    protected override void Draw(GameTime gameTime)
    {
        var t0 = _clock.ElapsedTicks;
        if (_framesDrawn == 0) StartupTimeline.Mark("first step done");
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth,
            GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(XColor.Black);
        _atlas?.BeginFrame(t0);
        var list = _host.EnableRenderList();
        var background = list.Camera?.BackgroundColor ?? new Color(0.1f, 0.1f, 0.12f);
        // The bars beside (or above) the game area show a dimmed copy of the theme's backdrop, not black.
        if (_letterbox.Width < GraphicsDevice.PresentationParameters.BackBufferWidth
            || _letterbox.Height < GraphicsDevice.PresentationParameters.BackBufferHeight)
            _renderer?.DrawBackdrop(list, GraphicsDevice.PresentationParameters.BackBufferWidth,
                GraphicsDevice.PresentationParameters.BackBufferHeight, background, LetterboxDim, _options.BackdropSortingOrder);
        GraphicsDevice.Viewport = new Viewport(_letterbox);
        // Clearing ignores the viewport, so the camera's background is drawn as a quad inside the letterbox.
        _renderer?.Draw(list, _letterbox.Width, _letterbox.Height, background);
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth,
            GraphicsDevice.PresentationParameters.BackBufferHeight);
        base.Draw(gameTime);
        _drawMs = FrameStats.Ms(_clock.ElapsedTicks - t0);
        if (_framesDrawn == 0) StartupTimeline.Mark("first frame drawn");
        _framesDrawn++;

        if (_options.ScreenshotPath is { } path && _framesDrawn >= 3 && Time.RealTime >= _options.ScreenshotAfter)
        {
            SaveScreenshot(path);
            if (_options.ReportElements && _host.RenderList is { } shown)
                foreach (var line in ElementReport.Lines(shown, _letterbox.X, _letterbox.Y, _letterbox.Height))
                    Console.WriteLine(line);
            _options.ScreenshotPath = null;
            Exit();
        }
        else if (_reportDue && _host.RenderList is { } reported)
        {
            _reportDue = false;
            foreach (var line in ElementReport.Lines(reported, _letterbox.X, _letterbox.Y, _letterbox.Height))
                Console.WriteLine(line);
            Console.WriteLine(ElementReport.End);
        }
    }

    protected override void EndDraw()
    {
        var t0 = _clock.ElapsedTicks;
        base.EndDraw();
        var presentMs = FrameStats.Ms(_clock.ElapsedTicks - t0);
        if (_framesDrawn == 1) StartupTimeline.Mark("first frame presented");
        StartupTimeline.FramePresented();
        // Recorded only when asked for: a long session must not grow a list per frame.
        if (_options.FrameReport) Stats.Add(_updateMs, _drawMs, presentMs, GC.GetAllocatedBytesForCurrentThread() - _frameStartAlloc);
        if (_options.Frames > 0 && _framesStepped >= _options.Frames) Exit();
        Pace();
    }

    /// <summary>
    /// Waits out the rest of the frame for the target frame rate (0 or less: no wait) by sleeping, never spinning:
    /// a frame may end up to a scheduler tick late, which the measured delta of the next step absorbs. Slower while
    /// minimised or on a still, settled screen (<see cref="StillFrameGate.StepRate"/>).
    /// </summary>
    private void Pace()
    {
        var idle = AmbientMotion.IsSettled && !_mustDraw && _gate.IsIdle(FrameStats.Ms(_clock.ElapsedTicks));
        var fps = StillFrameGate.StepRate(Application.TargetFrameRate, _visible, idle);
        if (fps <= 0) return;
        var due = _lastFrameTicks + Stopwatch.Frequency / fps;
        while (true)
        {
            var ms = FrameStats.Ms(due - _clock.ElapsedTicks);
            if (ms < 0.25) break;
            Thread.Sleep(Math.Max(1, (int)ms - 1));
        }
    }

    /// <summary>Saves what was just drawn (the whole back buffer) as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var data = new XColor[pp.BackBufferWidth * pp.BackBufferHeight];
        GraphicsDevice.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        using var tex = new Texture2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
        tex.SetData(data);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var f = File.Create(path)) tex.SaveAsPng(f, pp.BackBufferWidth, pp.BackBufferHeight);
        EngineLog.Info($"Screenshot saved: {path}");
    }

    private void QuitOnce()
    {
        if (_quitting) return;
        _quitting = true;
        if (_options.RememberPlacement)
        {
            RememberWindowed();
            (_windowed with { Maximised = !_fullScreen && SdlWindow.IsMaximised(Window.Handle), FullScreen = _fullScreen }).Save();
        }
        if (!Application.IsQuitting) _host.Quit();
        if (_options.FrameReport)
        {
            Console.WriteLine(StartupTimeline.Report());
            Console.WriteLine(Stats.Report($"{_letterbox.Width}x{_letterbox.Height}"));
            if (_options.FrameCsv is { } csv) Stats.WriteCsv(csv);
        }
    }

    protected override void UnloadContent()
    {
        _buttons?.Dispose();
        _buttons = null;
        _exposed?.Dispose();
        _exposed = null;
        AudioSystem.Backend = null;
        _audio?.Dispose();
        _renderer?.Dispose();
        _atlas?.Dispose();
        _fonts?.Dispose();
        _displayFonts?.Dispose();
        _reportSink?.Dispose();
        base.UnloadContent();
    }

    private static string[] BuildKeyNames()
    {
        var names = new string[256];
        for (var i = 0; i < names.Length; i++) names[i] = ((Keys)i).ToString();
        return names;
    }
}
