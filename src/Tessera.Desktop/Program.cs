using System.Diagnostics;
using System.Globalization;
using Tessera.Engine;
using Tessera.Engine.Desktop;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Platform;

namespace Tessera.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        args is ["--pack-atlas", .. var rest] ? AtlasCommand.Run(rest) : Run(args, null);

    /// <summary>
    /// Runs the game, or with <paramref name="extras"/> a tool built on it (the sandbox): its scenes are registered
    /// beside the game's and its first scene opens instead of the start-up scene.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, HostExtras? extras)
    {
        StartupTimeline.Mark("main");
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

        if (cl.DataDir is { } dir)
        {
            if (ProcessGuards.PrepareDataDir(dir, out var dataDirError) is not { } full)
            {
                Console.Error.WriteLine(dataDirError);
                return 2;
            }
            Application.PersistentDataPath = full;
        }
        if (!cl.Headless && !ProcessGuards.HasDisplay())
        {
            Console.Error.WriteLine(ProcessGuards.NoDisplayMessage);
            return 4;
        }
        using var signals = ProcessGuards.QuitOnSignals();

        var services = new AppServices();
        Uri? externalConfig = null;
        Task? servicesStarting = null;
        if (cl.Services is { } root && !cl.Offline)
        {
            if ((externalConfig = ExternalServices.Use(root, out var servicesError)) is null)
            {
                Console.Error.WriteLine(servicesError);
                return 2;
            }
        }
        // The local services start on a worker while the window opens; the setup that needs their addresses
        // waits for them just before the first scene (FinishSetup).
        else servicesStarting = cl.Offline ? services.StartServicesAsync(true) : Task.Run(() => services.StartServicesAsync(false));
        // The services start first: they are the longest path to the first lobby frame.
        Tessera.Game.Feedback.SoundSynth.StartEarly();
        var host = new EngineHost();
        services.InstallPreferenceStore();
        ApplySettings(cl);
        if (!cl.Headless) BrowserOpener.Install();
        LevelSeed.Pending = cl.Seed;
        StartupScene.Register(host);
        GameScene.Register(host);
        Tessera.Game.Scenes.Editor.EditorScene.Register(host);
        if (cl.Presses.Count > 0)
        {
            var presser = new SceneObject("ScriptedPresses").AddComponent<ScriptedPresses>();
            SceneObject.DontDestroyOnLoad(presser.SceneObject);
            foreach (var (button, at) in cl.Presses) presser.Add(button, at);
        }
        Tessera.Game.Screens.Debug.DebugConsole.OpenAtStart = cl.Debug;
        Tessera.Game.Screens.LobbyScreen.ButtonAtOnce = cl.LobbyAtOnce;
        if (cl.TraceTaps) SceneObject.DontDestroyOnLoad(new SceneObject("TapTrace").AddComponent<TapTrace>().SceneObject);
        if (cl.AutoPlay) SceneObject.DontDestroyOnLoad(new SceneObject("AutoPlay").AddComponent<AutoPlay>().SceneObject);
        if (!cl.Headless) SceneObject.DontDestroyOnLoad(new SceneObject("StartupGarbage").AddComponent<StartupGarbage>().SceneObject);
        if (cl.GuideClicks) new SceneObject("PlayGuide").AddComponent<PlayGuide>();
        extras?.RegisterScenes?.Invoke(host);
        // The start-up scene (index 0) loads the game scene, which opens the lobby.
        var first = extras?.FirstScene ?? 0;
        if (cl.Scene is { } asked)
        {
            if (!host.Scenes.IsRegistered(asked))
            {
                Console.Error.WriteLine($"No scene is registered at build index {asked}.");
                return 2;
            }
            first = asked;
        }

        void FinishSetup()
        {
            servicesStarting?.GetAwaiter().GetResult();
            StartupTimeline.Mark("services started");
            AnalyticsWiring.Install(services);
            DesktopPlatform.Install(AppServices.DataFolder, cl.Offline, services.AttributionEndpoint, KBX.Core.Settings.Instance.HostUris());
            RemoteConfig.Current = ChooseRemoteConfig(cl.RemoteConfig
                ?? Environment.GetEnvironmentVariable("TESSERA_REMOTE_CONFIG")
                ?? (externalConfig ?? services.RemoteConfigEndpoint)?.AbsoluteUri);
            Tessera.Platform.Ads.AdMediation.Current = Tessera.Platform.Ads.TestAdNetwork.ForEndpoint(services.AdCreativesEndpoint);
            // The SDK's bootstrap makes the consent canvas from this template before the first scene (one canvas).
            KBX.Internal.GDPR.GDPRUI.RegisterTemplate();
            SdkLinks.Connect();
            KBX.Core.KBXBootstrap.CreateSceneObjects();
        }
        try
        {
            var code = cl.Headless ? RunHeadless(host, cl, first, FinishSetup) : RunWindow(host, cl, first, extras, FinishSetup);
            if (cl.FrameReport) Console.WriteLine(KBX.Core.ChainCost.Report());
            return code;
        }
        finally
        {
            // A window that failed before its first scene leaves the start still running: let it end, then stop it.
            servicesStarting?.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
            (RemoteConfig.Current as IDisposable)?.Dispose();
            (BackendAnalytics.Current as IDisposable)?.Dispose();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>An http(s) address is fetched, anything else is read as a file; without one the fetch fails at once.</summary>
    private static IRemoteConfig ChooseRemoteConfig(string? source)
    {
        if (string.IsNullOrWhiteSpace(source)) return new UnavailableRemoteConfig();
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return DesktopRemoteConfig.FromEndpoint(uri);
        return DesktopRemoteConfig.FromFile(source);
    }

    /// <summary>Typed by its text: whole numbers as int, other numbers as float, true/false as bool, else text.</summary>
    private static void ApplySettings(CommandLine cl)
    {
        foreach (var (key, value) in cl.Settings)
        {
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) PreferenceStore.SetInt(key, i);
            else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) PreferenceStore.SetFloat(key, f);
            else if (bool.TryParse(value, out var b)) PreferenceStore.SetBool(key, b);
            else PreferenceStore.SetString(key, value);
        }
    }

    private static int RunWindow(EngineHost host, CommandLine cl, int firstScene, HostExtras? extras, Action finishSetup)
    {
        var options = new DesktopOptions
        {
            Width = cl.Width,
            Height = cl.Height,
            SizeGiven = cl.SizeGiven,
            BackdropSortingOrder = Tessera.Game.Common.SortingOrders.Background,
            Frames = cl.Frames,
            ScreenshotPath = cl.ScreenshotPath,
            ScreenshotAfter = cl.ScreenshotAfter,
            FrameReport = cl.FrameReport,
            ReportElements = cl.ReportElements,
            ReportElementsOn = cl.ReportElementsOn,
            IconPath = Path.Combine(Resources.Root, "Icons", "window.png"),
            FrameCsv = cl.FrameCsv,
            OnReady = w =>
            {
                PlayGuide.Stats = w.Stats;
                PlayGuide.ToWindow = p => (w.Viewport.X + (int)p.X, w.Viewport.Y + w.Viewport.Height - (int)p.Y);
                finishSetup();
                host.Scenes.LoadSceneImmediately(firstScene);
            },
        };
        if (extras is not null) options.GeneratedSprites.AddRange(extras.Sprites);
        if (cl.ScreenshotWhen.Count > 0 && cl.ScreenshotPath is not null) ScreenshotTrigger.Install(options, cl.ScreenshotWhen, cl.ScreenshotAfter);
        try
        {
            StartupTimeline.Mark("game set up");
            using var window = new DesktopWindow(host, options);
            window.Run();
            return 0;
        }
        catch (FontNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }

    /// <summary>
    /// The engine alone, one frame every 1/60 s of real time (as the window paces it), each stepped by the real time
    /// it took, so that waits on real time (the start-up loader's 8 seconds) last as long as in the window.
    /// </summary>
    private static int RunHeadless(EngineHost host, CommandLine cl, int firstScene, Action finishSetup)
    {
        finishSetup();
        Application.QuitRequested = () => host.Quit();
        host.Scenes.LoadSceneImmediately(firstScene);
        var frames = cl.Frames > 0 ? cl.Frames : 60;
        var stats = new FrameStats();
        var sw = Stopwatch.StartNew();
        var last = sw.ElapsedTicks;
        for (var i = 0; i < frames && !Application.IsQuitting; i++)
        {
            var fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            var due = last + Stopwatch.Frequency / fps;
            while (sw.ElapsedTicks < due) Thread.Sleep(Math.Max(0, (int)((due - sw.ElapsedTicks) * 1000 / Stopwatch.Frequency)));
            var now = sw.ElapsedTicks;
            var dt = i == 0 ? 1f / fps : Math.Min(0.1f, (float)(now - last) / Stopwatch.Frequency);
            last = now;
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            var t0 = sw.ElapsedTicks;
            host.Step(dt);
            stats.Add(FrameStats.Ms(sw.ElapsedTicks - t0), 0, 0, GC.GetAllocatedBytesForCurrentThread() - alloc);
        }
        if (!Application.IsQuitting) host.Quit();
        if (cl.FrameReport) Console.WriteLine(stats.Report("headless"));
        EngineLog.Info($"Ran {Time.FrameCount} frames headless.");
        return 0;
    }
}
