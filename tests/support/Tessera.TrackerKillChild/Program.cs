using System.Globalization;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using Tessera.Engine;

// Runs the SDK's gRPC transport on a real preference store in the folder given as the first argument and sends
// events numbered from the second argument on, stepping frames in between. After each Send has returned it
// prints "ack <event id>". The tracker comes from KBX_TRACKER_HOST, KBX_TRACKER_PORT and
// KBX_TRACKER_ROOT_CERT_FILE. It never stops on its own: the parent kills it.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Tessera.TrackerKillChild <folder> <first number> [seed]");
    return 2;
}
var first = int.Parse(args[1], CultureInfo.InvariantCulture);
var random = new Random(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : first);

EngineLog.WriteToConsole = Environment.GetEnvironmentVariable("TESSERA_CHILD_LOG") == "1";
var host = new EngineHost();
using var store = new SqlitePreferenceStore(args[0]);
PreferenceStore.Current = store;
var settings = new Settings { ZVQGameId = "kill-test" };
settings.ApplyEnvironment(Environment.GetEnvironmentVariable);
Settings.Instance = settings;
Log.Instance.SetLogLevel(EngineLog.WriteToConsole ? LogLevel.Debug : LogLevel.Warning);
Log.Instance.SetLogLevel(EngineLog.WriteToConsole ? LogLevel.Debug : LogLevel.Warning);

var transport = new AnalyticsServergRPCImpl();
transport.Init();
var output = Console.Out;
output.WriteLine("ready");
output.Flush();
for (var n = first; ; )
{
    for (var k = random.Next(0, 4); k > 0; k--, n++)
    {
        var e = new GenericEventWithParams("kill_test", [new("n", n)]);
        transport.Send(e);
        output.WriteLine("ack " + e.Id);
        output.Flush();
    }
    host.Step(1f / 60f);
    Thread.Sleep(random.Next(0, 4));
}
