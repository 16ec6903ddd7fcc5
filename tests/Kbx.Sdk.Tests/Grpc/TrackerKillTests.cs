/*
 * Runs the sender as a child process, kills it again and again while the tracker works, fails or
 * answers slowly, and checks that no acknowledged event is lost or stored twice. The child reports
 * on standard output: "ready" once it is up and "ack" with an ID for an accepted event. The runs
 * share one data folder, so each finds what the killed one before it left behind. A final run with
 * the tracker up must deliver the rest.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Grpc.Core;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>
/// The sender is killed (SIGKILL) at random points while the tracker is up, down or slow; every event whose Send
/// returned reaches the tracker in a later run, and the tracker stores it once.
/// </summary>
public sealed class TrackerKillTests : TrackerTest
{
    public TrackerKillTests(ServicesFixture fixture) : base(fixture) { }

    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly Thread _reader;

        /// <summary>
        /// Arguments go to the child in a fixed order: folder, first number, seed. Numbers are
        /// written in the invariant culture, and the tracker's address and trust settings travel as
        /// environment variables.
        /// </summary>
        public Child(string folder, int first, int seed, LocalServicesTrackerInfo tracker)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Tessera.TrackerKillChild.dll");
            Assert.True(File.Exists(path), $"missing {path}");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
            var psi = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(path);
            psi.ArgumentList.Add(folder);
            psi.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
            foreach (var (k, v) in tracker.Environment) psi.Environment[k] = v;
            _process = Process.Start(psi)!;
            // Standard error has to be read all the time: a full pipe would block the child in the
            // middle of a run.
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Lines.Enqueue(e.Data); };
            _process.BeginErrorReadLine();
            _reader = new Thread(() =>
            {
                while (_process.StandardOutput.ReadLine() is { } line)
                {
                    // An "ack " line is cut after its four characters, which leaves the bare ID.
                    // Anything else is kept for failure messages.
                    if (line == "ready") Ready = true;
                    else if (line.StartsWith("ack ", StringComparison.Ordinal)) Acked.Enqueue(line[4..]);
                    else Lines.Enqueue(line);
                }
            }) { IsBackground = true };
            _reader.Start();
        }

        /// <summary>
        /// Written by the reader thread and polled by the test thread, hence volatile.
        /// </summary>
        public volatile bool Ready;
        public ConcurrentQueue<string> Acked { get; } = new();
        public ConcurrentQueue<string> Lines { get; } = new();
        public bool Exited => _process.HasExited;
        public string Errors => string.Join("\n", Lines.Take(20));

        public void Kill()
        {
            if (!_process.HasExited) _process.Kill(); // SIGKILL: nothing is flushed or closed
            _process.WaitForExit();
            // Acknowledgements written before the kill may still sit in the pipe. Joining the
            // reader first lets them reach Acked, so the test doesn't check fewer events than were
            // accepted.
            _reader.Join(TimeSpan.FromSeconds(10));
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }

    private sealed record LocalServicesTrackerInfo(IEnumerable<KeyValuePair<string, string>> Environment);

    /// <summary>
    /// Polls in real time, because the manual clock of this process has no effect on the child.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void Every_accepted_event_reaches_the_tracker_once_however_often_the_sender_is_killed()
    {
        // The seed appears in the failure messages, so the random choices of a run can be
        // repeated, though not the exact timing.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var folder = Directory.CreateTempSubdirectory("tessera-trackerkill-").FullName;
        var info = new LocalServicesTrackerInfo(Tracker.AsEnvironment());
        var acked = new List<string>();
        var debug = new List<string>();
        try
        {
            // Rounds: up, down (every event still being retried when killed), up, slow, down, up.
            var faults = new (StatusCode? Fail, int DelayMs)[] { (null, 0), (StatusCode.Unavailable, 0), (null, 0), (null, 40), (StatusCode.Unavailable, 0), (null, 0) };
            foreach (var (fail, delay) in faults)
            {
                Tracker.FailWith = fail;
                Tracker.AnswerDelay = TimeSpan.FromMilliseconds(delay);
                using var child = new Child(folder, acked.Count, random.Next(), info);
                Assert.True(WaitFor(() => child.Ready || child.Exited, 60), "the child did not start");
                Assert.False(child.Exited, child.Errors);
                // Kill once calls are flowing (or failing), at a random point after a random number of events.
                var calls = Tracker.TrackCalls + Tracker.TrackAllCalls;
                var target = random.Next(10, 120);
                Assert.True(WaitFor(() => (child.Acked.Count >= target && Tracker.TrackCalls + Tracker.TrackAllCalls > calls) || child.Exited, 60),
                    $"the child stopped (seed {seed}): {child.Errors}");
                Thread.Sleep(random.Next(0, 200));
                child.Kill();
                // Read only after Kill has returned, when the reader has taken in the last lines.
                // The growing count is also the first number passed to the next child.
                acked.AddRange(child.Acked);
                debug.Add($"{fail} acks {child.Acked.Count} trackAll {Tracker.TrackAllCalls} track {Tracker.TrackCalls} " + string.Join(";", child.Lines.Where(l => !l.Contains("Sending event") && !l.Contains("Sent event")).Take(5)));
            }

            // The run after each outage sent that outage's events as one batch.
            Assert.True(Tracker.TrackAllCalls >= 2, $"{Tracker.TrackAllCalls} batches " + string.Join(" | ", debug));

            // A last run with the tracker up delivers what every killed run left in the store.
            Tracker.Reset();
            using (var last = new Child(folder, acked.Count, random.Next(), info))
            {
                Assert.True(WaitFor(() => last.Acked.Count >= 1 || last.Exited, 60), last.Errors);
                var missing = acked.Where(id => Services.Events.Count(id) == 0).ToList();
                // Each poll looks again only at the IDs still missing, so the list shrinks and the
                // message can name how many remained.
                Assert.True(WaitFor(() => (missing = missing.Where(id => Services.Events.Count(id) == 0).ToList()).Count == 0, 60),
                    $"{missing.Count} of {acked.Count} accepted events never reached the tracker (seed {seed})\n" + string.Join("\n", last.Lines.Take(30)));
            }
            // Checked again after the last child is gone: exactly one stored copy per ID, so
            // events sent again after a kill were recognised as repeats.
            Assert.All(acked, id => Assert.Equal(1, Services.Events.Count(id)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
