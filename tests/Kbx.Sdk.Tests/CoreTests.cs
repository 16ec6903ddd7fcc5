/*
 * Tests the SDK's shared base pieces on the headless engine: the log, the plain and component
 * singletons, the coroutine runner, key-value storage and settings. Most of these are static
 * instances that outlive a test, so a test sets or resets what it depends on before reading it.
 * Log lines are checked through the inherited Logs capture, which one test disposes and then
 * replaces. Time moves only when a test steps Host, so frame counts can be asserted exactly.
 */
using KBX.Core;
using Tessera.Engine;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class CoreTests : SdkTest
{
    public CoreTests(ServicesFixture fixture) : base(fixture) { }

    [Theory]
    [InlineData(LogLevel.Error, new[] { "ERROR", "EDITOR", "EXCEPTION" })]
    [InlineData(LogLevel.Warning, new[] { "WARN", "ERROR", "EDITOR", "EXCEPTION" })]
    [InlineData(LogLevel.Info, new[] { "INFO", "WARN", "ERROR", "EDITOR", "EXCEPTION" })]
    [InlineData(LogLevel.Debug, new[] { "DEBUG", "INFO", "WARN", "ERROR", "EDITOR", "EXCEPTION" })]
    public void Log_level_filters_lines(LogLevel level, string[] written)
    {
        var log = Log.Instance;
        log.SetLogLevel(level, force: true);
        // Drops whatever was captured so far, which would otherwise show up as extra words in the
        // comparison.
        Logs.Clear();

        log.Debug("d", "T");
        log.Info("i", "T");
        log.Warn("w", "T");
        log.Error("e", "T");
        log.Editor("x", "T");
        log.Exception(new InvalidOperationException("boom"), "T");

        // Takes the level word between the brackets: "[WARN]KBX/T: w" has its ']' at index 5, so
        // m[1..5] gives "WARN".
        var words = Logs.Messages.Select(m => m[1..m.IndexOf(']')]).ToArray();
        // Both sides are sorted, so a missing or doubled line fails the test but the order of
        // writing does not matter.
        Assert.Equal(written.OrderBy(w => w), words.OrderBy(w => w));
        Assert.Equal(level, log.GetLogLevel());
    }

    [Fact]
    public void Log_lines_carry_the_format_and_channel()
    {
        Log.Instance.Debug(42, "MakeRequest");
        // A null message must still give a complete line, with nothing after the colon and space.
        Log.Instance.Warn(null, "Tag");
        Log.Instance.Error("bad", "Tag");

        // The engine log receives a debug line as Info kind; only the "[DEBUG]" prefix tells the
        // two apart.
        Assert.Equal(
            [new LogEntry(LogKind.Info, "[DEBUG]KBX/MakeRequest: 42"), new LogEntry(LogKind.Warning, "[WARN]KBX/Tag: "),
             new LogEntry(LogKind.Error, "[ERROR]KBX/Tag: bad")],
            Logs.Entries);
    }

    [Fact]
    public void A_line_repeated_while_the_chain_waits_is_written_each_time_without_making_its_text_again()
    {
        // The text stays the same while first the channel and then the level changes, so reusing a
        // line by its message alone would print a wrong prefix. The fourth call returns to the
        // first combination.
        Log.Instance.Warn("Not connected...", "CheckInternetConnection");
        Log.Instance.Warn("Not connected...", "Other");
        Log.Instance.Info("Not connected...", "CheckInternetConnection");
        Log.Instance.Warn("Not connected...", "CheckInternetConnection");
        Assert.Equal(
            [new LogEntry(LogKind.Warning, "[WARN]KBX/CheckInternetConnection: Not connected..."),
             new LogEntry(LogKind.Warning, "[WARN]KBX/Other: Not connected..."),
             new LogEntry(LogKind.Info, "[INFO]KBX/CheckInternetConnection: Not connected..."),
             new LogEntry(LogKind.Warning, "[WARN]KBX/CheckInternetConnection: Not connected...")],
            Logs.Entries);

        // Without a capture (which keeps every line), repeating the line allocates nothing. Workers left by
        // other tests may log in between, so one clean round of five is enough.
        Logs.Dispose();
        var clean = false;
        for (var round = 0; round < 5 && !clean; round++)
        {
            // Lets the line's text be made once before measuring, so the five calls below can only
            // be repeats.
            Log.Instance.Warn("Not connected...", "CheckInternetConnection");
            // The counter covers this thread only, so what other threads allocate does not disturb
            // the comparison.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5; i++) Log.Instance.Warn("Not connected...", "CheckInternetConnection");
            clean = GC.GetAllocatedBytesForCurrentThread() == before;
        }
        // Capturing starts again before the assertion, so Logs is usable even when the assertion
        // fails.
        Logs = EngineLog.Capture();
        Assert.True(clean, "every repeat of the same line made new text");
    }

    private sealed class Counted : AutoSingleton<Counted>
    {
        /// <summary>
        /// Counts constructor runs; the test sets it to zero before the first access to Instance.
        /// </summary>
        public static int Constructed;
        private Counted()
        {
            // Two constructors running at once could lose a plain increment and hide the very
            // fault the test looks for.
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20); // widen the window in which a second thread could also construct
        }
    }

    [Fact]
    public void Plain_singleton_is_created_once_under_concurrent_first_access()
    {
        Counted.Constructed = 0;
        var seen = new Counted[8];
        // Each iteration writes its own array slot, so the results need no lock.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = Counted.Instance);

        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    private sealed class Panel : AutoSingletonMono<Panel> { }

    [Fact]
    public void Component_singleton_lifecycle()
    {
        var first = Panel.Instance;
        Assert.NotNull(first);
        Assert.Same(first, Panel.Instance);
        var objects = SceneObject.FindObjectsOfType<Panel>();
        Assert.Single(objects);
        Assert.Equal("_KBX_Panel", first!.SceneObject.Name);

        // A second one placed in a scene stays alive but does not become the instance.
        var second = new SceneObject("placed").AddComponent<Panel>();
        // Gives the second panel a frame to run its start-up before the checks.
        Host.Step(1f / 60f);
        Assert.True(second.IsAlive);
        Assert.Same(first, Panel.Instance);

        // After quitting, a late access neither finds the old instance nor builds a new one.
        Host.Quit();
        Assert.Null(Panel.Instance);
        // The two panels from above are still there, so the null came without destroying them or
        // adding a third.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Panel>().Count);
    }

    [Fact]
    public void Component_singleton_survives_a_scene_load()
    {
        Host.Scenes.Register(0, "a", _ => { });
        Host.Scenes.Register(1, "b", _ => { });
        Host.Scenes.LoadSceneImmediately(0);
        var runner = CoroutineRunner.Instance;
        var ticks = 0;
        // The coroutine is started before the second scene loads, so it keeps counting only if its
        // runner is carried across.
        CoroutineRunner.Begin(Count());
        Host.Scenes.LoadSceneImmediately(1);
        Host.RunFrames(3);

        Assert.Same(runner, CoroutineRunner.Instance);
        Assert.Equal(3, ticks);

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                // Yielding before the increment means that starting the coroutine counts nothing,
                // so three frames give exactly 3.
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void Storage_writes_through_to_the_preference_store()
    {
        var store = KeyValueStorage.Instance;
        store.SetInt(StorageKeys.VIPUser, 1);
        store.SetString(StorageKeys.AppVersion, "1.2.3");
        store.SetFloat("KBX.Test", 2.5f);

        // Reads the store directly by the literal key, which also pins the constant's text:
        // changing it would cut users off from values already saved.
        Assert.Equal(1, PreferenceStore.GetInt("ZVQ.VIPUser"));
        Assert.Equal("1.2.3", store.GetString(StorageKeys.AppVersion, ""));
        Assert.Equal(2.5f, store.GetFloat("KBX.Test", 0));
        Assert.Equal(7, store.GetInt("KBX.Missing", 7));
        store.Delete(StorageKeys.VIPUser);
        Assert.False(store.HasKey(StorageKeys.VIPUser));
    }

    [Fact]
    public void Settings_asset_loads_from_content_and_takes_environment_overrides()
    {
        // Forces Settings.Instance to be loaded afresh instead of returning an instance that a
        // test has changed.
        EngineHost.ResetStatics();
        var asset = Settings.Instance;
        // True here but false for an empty asset, so this shows that the content was really
        // loaded.
        Assert.True(asset.DisableAutoInit);
        Assert.Equal("", Resources.Load<Settings>(Settings.ResourcePath)!.RequestKey);

        var keyFile = Path.GetTempFileName();
        try
        {
            // The trailing newline must not become part of the key, just as the spaces around the
            // install address are trimmed.
            File.WriteAllText(keyFile, "file-key-0123456789abcdefghijklm\n");
            var env = new Dictionary<string, string?>
            {
                ["KBX_REQUEST_KEY_FILE"] = keyFile,
                ["KBX_CONFIG_URL"] = "http://127.0.0.1:9/config",
                ["KBX_INSTALL_URL"] = " http://127.0.0.1:9/install ",
            };
            var s = new Settings();
            // The lookup is passed in, so the test never touches the real process environment.
            s.ApplyEnvironment(name => env.GetValueOrDefault(name));
            Assert.Equal("file-key-0123456789abcdefghijklm", s.RequestKey);
            Assert.Equal("http://127.0.0.1:9/config", s.Hosts.Configuration);
            Assert.Equal("http://127.0.0.1:9/install", s.Hosts.InstallRegistration);
            Assert.Equal("", s.Hosts.Consent);

            // The key file variable is still set, so this also shows that a key given directly
            // wins over the file.
            env["KBX_REQUEST_KEY"] = "env-key-0123456789abcdefghijklmn";
            s.ApplyEnvironment(name => env.GetValueOrDefault(name));
            Assert.Equal("env-key-0123456789abcdefghijklmn", s.RequestKey);
            // Both test keys contain "key", so this catches a printed value as well as a printed
            // member name.
            Assert.DoesNotContain("key", s.ToString(), StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Fact]
    public void A_missing_settings_resource_gives_an_empty_asset()
    {
        EngineHost.ResetStatics();
        var root = Resources.Root;
        try
        {
            // Points content loading at a folder without the settings resource; the statics were
            // reset first so no loaded instance can hide that.
            Resources.Root = Path.GetTempPath();
            var s = Settings.Instance;
            Assert.Equal("", s.ZVQGameId);
            Assert.False(s.DisableAutoInit);
            Assert.Equal(LogLevel.Error, s.LogLevel);
        }
        finally
        {
            // The root is static, so leaving it changed would break content loading in later
            // tests.
            Resources.Root = root;
        }
    }
}
