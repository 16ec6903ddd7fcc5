using System.Diagnostics;
using System.Text;

namespace Tessera.Desktop.Tests;

/// <summary>The game executable in a real window, clicked through xdotool.</summary>
public sealed class GameWindow : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private readonly string _dataDir;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private readonly DateTime _startedUtc = DateTime.UtcNow;
    // The test class that started this game (named in its timeline file).
    private readonly string _testClass = TimelineDir is null ? "" : new StackTrace().GetFrames()
        .Select(f => f.GetMethod()?.DeclaringType).Select(t => t?.DeclaringType ?? t)
        .FirstOrDefault(t => t?.Name.EndsWith("Tests", StringComparison.Ordinal) == true)?.Name ?? "Unknown";

    public string WindowId { get; }

    /// <summary>The data folder the game was started with (removed on disposal).</summary>
    public string DataDir => _dataDir;

    /// <summary>Seconds since the game was started (it paces interstitials from its own start).</summary>
    public double Elapsed => _since.Elapsed.TotalSeconds;

    public static string RepoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "Tessera.slnx"))) dir = Path.GetDirectoryName(dir);
            return dir ?? throw new InvalidOperationException("Repository root not found.");
        }
    }

    public GameWindow(string display, params string[] args) : this(display, true, args)
    {
    }

    /// <param name="offline">False starts the local services in the game, as a plain run of the executable does.</param>
    public GameWindow(string display, bool offline, params string[] args) : this(display, offline, null, args)
    {
    }

    /// <param name="environment">Variables set for the game (they win over the defaults here).</param>
    public GameWindow(string display, bool offline, IReadOnlyDictionary<string, string>? environment, params string[] args)
        : this(display, offline, environment, "tessera-level-", args)
    {
    }

    /// <summary>
    /// The game with its lobby as a player sees it: the start button pressed only once it has popped in (2 s delay,
    /// 1 s pop-in). Every other window passes the lobby with <c>--lobby-at-once</c>: the button is there from the first
    /// frame and the same scripted press goes through the same input, three seconds sooner.
    /// </summary>
    public static GameWindow WithLobbyEntrance(string display, params string[] args) =>
        new(display, true, null, "tessera-level-", args, lobbyAtOnce: false);

    internal GameWindow(string display, bool offline, IReadOnlyDictionary<string, string>? environment, string dataPrefix, string[] args,
        bool lobbyAtOnce = true)
    {
        _display = display;
        _dataDir = Directory.CreateTempSubdirectory(dataPrefix).FullName;
        var config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
        var exe = Path.Combine(RepoRoot, "src", "Tessera.Desktop", "bin", config, "net10.0", "Tessera.dll");
        if (!File.Exists(exe)) throw new FileNotFoundException("The game executable is not built.", exe);

        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--offline", "--lobby-at-once", "--trace-taps", "--data-dir", _dataDir, "--size", "450x975", "--press", "StartButton@0.5" }
                     .Where(a => (offline || a != "--offline") && (lobbyAtOnce || a != "--lobby-at-once")).Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // The X display or nothing: never a silent fall-back to an off-screen video driver, whose window no test could see.
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dataDir, "xdg");
        // No sound device on test machines; keep OpenAL from probing for one.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // Several games render in software at once: one rasteriser thread each (as App starts them).
        psi.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "1";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var window = WaitFor(() =>
        {
            var ids = Run("xdotool", "search", "--onlyvisible", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }, TimeSpan.FromSeconds(60));
        if (window is null)
        {
            // No test gets this object to dispose: the game and its data folder go now.
            var output = Output;
            Dispose();
            throw new InvalidOperationException("The game window did not appear.\n" + output);
        }
        WindowId = window;
    }

    // The tests poll the output every 50 ms: the text is made again only after a new line came.
    private string? _outputText;

    public string Output { get { lock (_output) return _outputText ??= _output.ToString(); } }

    // TESSERA_TEST_TIMELINE=DIR keeps each game's output with the second of every line, to see where a test waits.
    private static readonly string? TimelineDir = Environment.GetEnvironmentVariable("TESSERA_TEST_TIMELINE");
    private readonly StringBuilder _timeline = new();

    private void Add(string? line)
    {
        lock (_output)
        {
            _output.AppendLine(line);
            _outputText = null;
            if (TimelineDir is not null) _timeline.Append(System.Globalization.CultureInfo.InvariantCulture, $"{Elapsed,7:F2} {line}\n");
        }
    }

    /// <summary>Presses and releases the left button at a window pixel (origin top-left), held over a few frames.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", "--window", WindowId, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(70);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// ImageMagick's PNG "quality" for captures: the fastest compression, no filter. Still lossless; a capture costs
    /// about 0.05 s of CPU instead of 0.4 s at the default, and the tests capture often while they wait.
    /// </summary>
    public const string FastPng = "10";

    public void Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run("import", "-window", WindowId, "-quality", FastPng, path);
    }

    /// <summary>Mean grey level (0 to 1) of a 20-pixel square centred on a pixel of a PNG.</summary>
    public static double Brightness(string png, int x, int y)
    {
        var psi = new ProcessStartInfo("convert") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { png, "-crop", $"20x20+{x - 10}+{y - 10}", "-colorspace", "Gray", "-format", "%[fx:mean]", "info:" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return double.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Presses a key (xdotool's name, e.g. "Escape", "ctrl+z"), held over a few frames, until <paramref name="text"/>
    /// appears in the output after it: a press that came while the screen was still opening is repeated.
    /// </summary>
    public bool PressKeyUntil(string key, string text, TimeSpan patience)
    {
        var before = CountOf(text);
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            Run("xdotool", "windowfocus", "--sync", WindowId);
            Run("xdotool", "keydown", "--window", WindowId, key);
            Thread.Sleep(80);
            Run("xdotool", "keyup", "--window", WindowId, key);
            // A key the game takes is answered within a frame or two; one that came while a panel was still opening
            // (it takes no keys then) is pressed again.
            var retryAt = DateTime.UtcNow + TimeSpan.FromSeconds(1);
            while (DateTime.UtcNow < retryAt)
            {
                if (CountOf(text) > before) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    /// <summary>Moves the mouse to a window pixel, and again every 2 s, until <paramref name="text"/> appears after it.</summary>
    public bool MoveMouseUntil(int x, int y, string text, TimeSpan patience)
    {
        var before = CountOf(text);
        var deadline = DateTime.UtcNow + patience;
        var nudge = 0;
        while (DateTime.UtcNow < deadline)
        {
            // A one-pixel nudge each round: a move to where the mouse already is reports nothing.
            Run("xdotool", "mousemove", "--window", WindowId, (x + (nudge++ & 1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var retryAt = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            while (DateTime.UtcNow < retryAt)
            {
                if (CountOf(text) > before) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    public bool WaitForOutput(string text, TimeSpan timeout) => WaitFor(() => Output.Contains(text) ? "" : null, timeout) is not null;

    /// <summary>
    /// Waits until the board's layers have slid home after the level start ("board ready"): a tile tapped before
    /// that is not taken, and its tap would be repeated only after <see cref="TileRetry"/>.
    /// </summary>
    public bool WaitForBoard(TimeSpan timeout) => WaitForOutput("board ready", timeout);

    /// <summary>Waits until the game has reported <paramref name="count"/> tiles landed in the holder.</summary>
    public bool WaitForLanded(int count, TimeSpan timeout) => WaitFor(() => CountOf("tile landed ") >= count ? "" : null, timeout) is not null;

    /// <summary>How many times the text has appeared in the output so far.</summary>
    public int CountOf(string text)
    {
        var all = Output;
        var n = 0;
        for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// How long a tile click is given to be reported taken before it is made again. A click the board takes is
    /// reported within a few frames; one made while the board's layers still slide in is dropped and is repeated.
    /// </summary>
    public static readonly TimeSpan TileRetry = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Clicks a tile and waits until the game reports it taken. A click the board did not take yet (its layers still
    /// sliding in on a slow machine) is repeated; a click that was taken is never repeated.
    /// </summary>
    public bool ClickTile(int x, int y, TimeSpan patience)
    {
        var before = CountOf("tile taken ");
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            Click(x, y);
            var retryAt = DateTime.UtcNow + TileRetry;
            while (DateTime.UtcNow < retryAt)
            {
                if (CountOf("tile taken ") > before) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    /// <summary>
    /// Clicks a window pixel until <paramref name="text"/> appears in the output once more than before the first
    /// click: a click that came while its button was still popping in is repeated, one that was answered is not.
    /// </summary>
    public bool ClickUntil(int x, int y, string text, TimeSpan patience) => ClickUntil(x, y, text, patience, TimeSpan.FromSeconds(3));

    /// <param name="retryAfter">How long one click is given to be answered before it is repeated.</param>
    public bool ClickUntil(int x, int y, string text, TimeSpan patience, TimeSpan retryAfter)
    {
        var before = CountOf(text);
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            Click(x, y);
            var retryAt = DateTime.UtcNow + retryAfter;
            while (DateTime.UtcNow < retryAt)
            {
                if (CountOf(text) > before) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    /// <summary>
    /// Captures the window (8-bit RGB PNG at <paramref name="path"/>) until <paramref name="shows"/> holds for the
    /// picture or the patience runs out; returns the last capture either way, for the test's own assertions.
    /// </summary>
    public Png CaptureUntil(string path, Func<Png, bool> shows, TimeSpan patience)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            if (File.Exists(path)) File.Delete(path);
            Run("import", "-window", WindowId, "-depth", "8", "-quality", FastPng, "PNG24:" + path);
            var png = File.Exists(path) ? TryRead(path) : null;
            if (png is not null && (shows(png) || DateTime.UtcNow > deadline)) return png;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no capture of the window could be read\n" + Output);
            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// Captures the window until two captures in a row agree inside the squares of <paramref name="radius"/> pixels
    /// around each of <paramref name="places"/>: whatever eases in there (a lift, a fade) has come to rest. For
    /// pictures kept to look at; after <paramref name="patience"/> the last capture is kept as it is.
    /// </summary>
    public void CaptureWhenStill(string path, int radius, TimeSpan patience, params (int X, int Y)[] places)
    {
        var deadline = DateTime.UtcNow + patience;
        Png? last = null;
        while (true)
        {
            var png = CaptureUntil(path, _ => true, patience);
            if (last is not null && places.All(p => Same(last, png, p.X, p.Y, radius)) || DateTime.UtcNow > deadline) return;
            last = png;
        }
    }

    private static bool Same(Png a, Png b, int x, int y, int radius)
    {
        if (a.Width != b.Width || a.Height != b.Height) return false;
        for (var py = Math.Max(0, y - radius); py < Math.Min(a.Height, y + radius); py++)
            for (var px = Math.Max(0, x - radius); px < Math.Min(a.Width, x + radius); px++)
                if (a[px, py] != b[px, py]) return false;
        return true;
    }

    private static Png? TryRead(string path)
    {
        try { return Png.Read(path); }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>Waits until <paramref name="condition"/> holds (checked every 100 ms).</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan timeout) => WaitFor(() => condition() ? "" : null, timeout) is not null;

    private static string? WaitFor(Func<string?> probe, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var v = probe();
            if (v is not null) return v;
            Thread.Sleep(100);
        }
        return null;
    }

    private string Run(string file, params string[] args) => XTool.Run(_display, file, args);

    public void Dispose()
    {
        if (TimelineDir is not null)
            lock (_output)
                File.WriteAllText(Path.Combine(TimelineDir, $"{_testClass}-{Path.GetFileName(_dataDir)}.txt"),
                    // The start and the end on the wall clock, to place the game within the run's timeline.
                    $"# started {_startedUtc:O}, ended {DateTime.UtcNow:O}\n" + _timeline);
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        // A game just killed may still have files closing in its folder: a few tries, never a folder left behind.
        for (var attempt = 0; attempt < 5 && Directory.Exists(_dataDir); attempt++)
        {
            try { Directory.Delete(_dataDir, true); }
            catch (IOException) { Thread.Sleep(200); }
            catch (UnauthorizedAccessException) { Thread.Sleep(200); }
        }
    }
}
