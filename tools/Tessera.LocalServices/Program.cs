namespace Tessera.LocalServices;

/// <summary>
/// Standalone run: dotnet run --project tools/Tessera.LocalServices [-- --port N --answers FILE --data DIR
/// --lenient --plain-json --max-events N]. Ctrl+C or SIGTERM stops it cleanly (exit 0).
/// Prints the service addresses; the shared key comes from KBX_REQUEST_KEY or is generated and written to a
/// file readable only by this user (its path is printed, never the key).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServicesOptions { ConsoleLogging = true };
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": options.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--answers": options.AnswersFile = CallerPath(Next()); break;
                case "--data": options.DataDirectory = CallerPath(Next()); break;
                case "--lenient": options.Lenient = true; break;
                case "--plain-json": options.AcceptPlainJson = true; break;
                case "--max-events": options.MaxStoredEvents = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Tessera.LocalServices [--port N] [--answers FILE] [--data DIR] [--lenient] [--plain-json] [--max-events N]\n" +
                                      "  --lenient     accept what the publisher's services would refuse (manual poking)\n" +
                                      "  --plain-json  accept plain JSON bodies (the SDK's debug and development mode)\n" +
                                      "  --max-events  analytics events kept before the oldest are dropped (default 100000)");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }
        options.DataDirectory ??= DefaultDataFolder;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDirectory);
        else Directory.CreateDirectory(options.DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The default answers: realistic values for every endpoint, so the SDK's decode paths run against them.
        options.AnswersFile ??= File.Exists(DefaultAnswers) ? DefaultAnswers : null;

        var keyFromEnvironment = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KBX_REQUEST_KEY"));
        string? keyFile = null;
        if (!keyFromEnvironment)
        {
            keyFile = Path.Combine(options.DataDirectory, "request.key");
            options.RequestKey = ReadOrCreateKey(keyFile);
        }

        if (options.AnswersFile is not null && !File.Exists(options.AnswersFile))
        {
            Console.Error.WriteLine($"answers file not found: {options.AnswersFile}");
            return 2;
        }
        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException)
        {
            Console.Error.WriteLine($"could not start: {e.Message}");
            return 2;
        }
        await using var _ = host;
        var u = host.Urls;
        Console.WriteLine($"Local services listening on {u.Root}");
        Console.WriteLine($"  consent            {u.Consent}  (/c, /s)");
        Console.WriteLine($"  configuration      {u.Configuration}  (/v1, /s/v3)");
        Console.WriteLine($"  analytics          {u.Analytics}  (/v3)");
        Console.WriteLine($"  identity           {u.Identity}");
        Console.WriteLine($"  cross promotion    {u.CrossPromotion}");
        Console.WriteLine($"  prediction         {u.Prediction}  (/v1/p, /v1/d)");
        Console.WriteLine($"  install            {u.InstallRegistration}  (/v1)");
        Console.WriteLine($"  remote config      {u.RemoteConfig}");
        Console.WriteLine($"  events database    {host.Events.DatabasePath}");
        Console.WriteLine($"  gRPC tracker       https://{host.Tracker.Host}:{host.Tracker.Port}  (TLS, trust {host.Tracker.RootCertificateFile})");
        Console.WriteLine(keyFile is null
            ? "Request key: taken from KBX_REQUEST_KEY"
            : $"Request key: in {keyFile} (point the game at it with KBX_REQUEST_KEY_FILE)");
        Console.WriteLine("SDK settings for this run:");
        foreach (var (name, value) in u.AsEnvironment()) Console.WriteLine($"  export {name}={value}");
        foreach (var (name, value) in host.Tracker.AsEnvironment()) Console.WriteLine($"  export {name}={value}");
        if (keyFile is not null) Console.WriteLine($"  export KBX_REQUEST_KEY_FILE={keyFile}");
        Console.WriteLine(options.Lenient ? "Lenient: requests the publisher's services would refuse are accepted." : "Strict wire rules (--lenient to relax).");
        // Ctrl+C and SIGTERM end the wait; the host is disposed after it, never from the signal handler. The
        // handlers are in place before the prompt: a signal sent on seeing it must not meet the default (a kill).
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using (System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal))
        using (System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal))
        {
            Console.WriteLine("Press Ctrl+C to stop.");
            await stop.Task;
        }
        Console.WriteLine("Stopping.");
        return 0;
    }

    /// <summary>The answers shipped beside the program (answers.default.json).</summary>
    public static string DefaultAnswers => Path.Combine(AppContext.BaseDirectory, "answers.default.json");

    /// <summary>Where the standalone services keep their key and events unless --data says otherwise.</summary>
    public static string DefaultDataFolder => Path.Combine(DataHome(), "Tessera", "LocalServices");

    private static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share");
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
    }

    /// <summary>
    /// Relative paths are taken from the caller's directory: `dotnet run --project` starts the program in the
    /// project folder, but the shell's PWD still names where the command was typed.
    /// </summary>
    private static string CallerPath(string path)
    {
        if (Path.IsPathRooted(path)) return path;
        var caller = Environment.GetEnvironmentVariable("PWD");
        return Path.GetFullPath(path, string.IsNullOrEmpty(caller) ? Environment.CurrentDirectory : caller);
    }

    /// <summary>Keeps one development key per data folder, readable by the owner only.</summary>
    private static string ReadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (System.Text.Encoding.UTF8.GetByteCount(existing) == 32) return existing;
        }
        var key = EnvelopeCipher.NewKey();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }
}
