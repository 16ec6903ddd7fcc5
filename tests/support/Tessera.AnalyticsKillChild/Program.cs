using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using Tessera.Engine;

// usage: Tessera.AnalyticsKillChild <data folder> <analytics base url> send|drain
// The request key comes from KBX_REQUEST_KEY. "send" sends numbered events and prints "ack <event id>" after each
// Send has returned, forever (the parent kills it). "drain" delivers what the store holds, prints "drained" and
// exits.
if (args.Length < 3 || args[2] is not ("send" or "drain"))
{
    Console.Error.WriteLine("usage: Tessera.AnalyticsKillChild <folder> <analytics url> send|drain");
    return 2;
}

EngineLog.WriteToConsole = false;
using var store = new SqlitePreferenceStore(args[0]);
PreferenceStore.Current = store;
var host = new EngineHost();
Settings.Instance = new Settings
{
    ZVQGameId = "kill-test",
    RequestKey = Environment.GetEnvironmentVariable(Settings.RequestKeyVariable) ?? "",
    Hosts = new ServiceHosts { Analytics = args[1] },
};
var sender = new AnalyticsServerHttpImpl();
sender.Init();
var output = Console.Out;
output.WriteLine("ready");
output.Flush();

if (args[2] == "drain")
{
    var deadline = DateTime.UtcNow.AddSeconds(60);
    while (sender.FailedEvents.Count > 0 || sender.InFlightCount > 0)
    {
        if (DateTime.UtcNow > deadline)
        {
            Console.Error.WriteLine($"not drained: {sender.FailedEvents.Count} failed, {sender.InFlightCount} in flight");
            return 1;
        }
        host.Step(0.25f);
        Thread.Sleep(2);
    }
    output.WriteLine("drained");
    output.Flush();
    return 0;
}

for (var n = 0; ; n++)
{
    var e = new GenericEventWithParams("kill_test", new Dictionary<string, object> { ["n"] = n });
    sender.Send(e);
    output.WriteLine("ack " + e.Id);
    output.Flush();
    host.Step(1f / 60f);
    if (n % 8 == 0) Thread.Sleep(1);
}
