/*
 * Proves that the sender's store survives a hard kill, using real child processes that share one
 * temporary directory. Four children in turn send to a port nobody listens on and print an "ack"
 * line with an id for a send; the test reads a random number of those lines and kills the child. A
 * last child in "drain" mode then runs against the working collector and must exit with 0. Finally
 * each acknowledged id must have arrived once.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Kbx.Sdk.Tests.Analytics;

/// <summary>
/// A child sends events while the collector is down and is killed with SIGKILL at random points, several times;
/// a last child, with the collector up, drains the store. Every event whose send returned arrives exactly once.
/// </summary>
public sealed class SenderKillTests : SdkTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-analytics-kill-").FullName;

    public SenderKillTests(ServicesFixture fixture) : base(fixture) { }

    public override void Dispose()
    {
        // The base class is torn down first; a directory that cannot be deleted because of an I/O
        // error is left behind and does not fail the test.
        base.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string ClosedPortUrl()
    {
        // A port that was free a moment ago and has no listener: connections are refused at once.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 asks the system for any free port, so the number can be read only after Start.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private Process StartChild(string url, string mode)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tessera.AnalyticsKillChild.dll");
        Assert.True(File.Exists(child), $"missing {child}");
        // Uses the host named in DOTNET_HOST_PATH when that file exists, otherwise whatever
        // "dotnet" the search path gives.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(_dir);
        psi.ArgumentList.Add(url);
        psi.ArgumentList.Add(mode);
        // The child gets the same request key as the services, passed in its environment and not
        // among its arguments.
        psi.Environment["KBX_REQUEST_KEY"] = ServicesFixture.Key;
        return Process.Start(psi)!;
    }

    [Fact]
    public void Every_event_whose_send_returned_is_delivered_once_after_kills_with_the_collector_down()
    {
        // The fixed seed repeats the same kill targets on each run, from 5 to 119
        // acknowledgements; the exact moment of the kill still varies.
        var random = new Random(15);
        var acked = new List<string>();
        for (var round = 0; round < 4; round++)
        {
            using var proc = StartChild(ClosedPortUrl() + "/analytics", "send");
            var target = random.Next(5, 120);
            var seen = 0;
            var watch = Stopwatch.StartNew();
            while (seen < target && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = proc.StandardOutput.ReadLine();
                // A null line means the child closed its output early; seen then stays below
                // target and the check after the kill reports it with the child's error output.
                if (line is null) break;
                if (!line.StartsWith("ack ", StringComparison.Ordinal)) continue;
                acked.Add(line[4..]);
                seen++;
            }
            proc.Kill(); // SIGKILL: nothing is flushed or closed
            proc.WaitForExit();
            Assert.True(seen == target, $"child stopped after {seen} sends: {proc.StandardError.ReadToEnd()}");
        }

        using (var drain = StartChild(Services.Urls.Analytics, "drain"))
        {
            // Output is read to its end before waiting, since a child blocked on a full output
            // pipe would not exit.
            var output = drain.StandardOutput.ReadToEnd();
            drain.WaitForExit();
            Assert.True(drain.ExitCode == 0 && output.Contains("drained", StringComparison.Ordinal),
                $"drain failed ({drain.ExitCode}): {drain.StandardError.ReadToEnd()}");
        }

        Assert.Equal(acked.Count, acked.Distinct().Count());
        foreach (var id in acked) Assert.Equal(1, Services.Events.Count(id));
        // A child may have stored events whose ack was never read before the kill. Those are not
        // in acked, so this pass over the delivered events of the test's type checks them for
        // duplicates as well.
        var delivered = Services.Events.Recent(100_000).Where(e => e.EventType == "kill_test").ToList();
        Assert.Equal(delivered.Count, delivered.Select(e => e.EventId).Distinct().Count());
    }
}
