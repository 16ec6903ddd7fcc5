using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>
/// A healthy save on a file system that stops taking writes. The child process runs inside its own user and mount
/// namespace on a small tmpfs, so the test fills a real disk or remounts it read-only without touching the machine.
/// </summary>
public sealed class PreferenceStoreFaultTests
{
    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Tessera.PrefsKillChild.dll");

    private const string Script = """
        set -u
        D=$1; C=$2; CASE=$3
        mount -t tmpfs -o size=1m tmpfs "$D" || exit 90
        dotnet "$C" seed "$D/data" || exit 91
        echo "hash-before $(sha256sum < "$D/data/prefs.db")"
        case "$CASE" in
          full) head -c 4000000 /dev/zero > "$D/filler" 2>/dev/null ;;
          readonly) mount -o remount,ro "$D" || exit 92 ;;
        esac
        dotnet "$C" open "$D/data"
        echo "hash-after $(sha256sum < "$D/data/prefs.db")"
        """;

    private const string FillScript = """
        set -u
        D=$1; C=$2
        mount -t tmpfs -o size=1m tmpfs "$D" || exit 90
        dotnet "$C" seed "$D/data" || exit 91
        dotnet "$C" fill "$D/data" "$D/filler"
        rm -f "$D/filler"
        dotnet "$C" open "$D/data"
        """;

    [NamespaceTheory]
    [InlineData("full")]
    [InlineData("readonly")]
    public void A_save_that_cannot_be_written_is_kept_byte_identical_and_the_run_continues_from_memory(string fault)
    {
        var output = RunInNamespace(Script, fault);

        var before = Regex.Match(output, "^hash-before (.+)$", RegexOptions.Multiline).Groups[1].Value;
        var after = Regex.Match(output, "^hash-after (.+)$", RegexOptions.Multiline).Groups[1].Value;
        Assert.False(string.IsNullOrWhiteSpace(before), output);
        Assert.Equal(before, after);
        // What the save held is carried into the run, and what the run writes reads back.
        Assert.Contains("Progress=7 Name=kept", output);
        Assert.Contains("after write fallback=True Progress=8 Name=kept", output);
        Assert.Single(Regex.Matches(output, "progress will not be saved: "));
        Assert.DoesNotContain(".corrupt-", output);
    }

    [NamespaceFact]
    public void A_disk_that_fills_up_mid_run_switches_to_memory_with_the_current_values_and_the_next_start_reads_the_file()
    {
        var output = RunInNamespace(FillScript, "");

        // The writes after the disk filled are not lost for this run...
        Assert.Contains("after write fallback=True Progress=4 Name=level 4", output);
        Assert.Single(Regex.Matches(output, "progress will not be saved: .*full"));
        // ...and the next start opens the untouched file with the last value it took.
        Assert.Contains("opened fallback=False Progress=1 Name=kept", output);
    }

    private static string RunInNamespace(string script, string arg)
    {
        Assert.True(File.Exists(Child), $"missing {Child}");
        var mountPoint = Directory.CreateTempSubdirectory("tessera-prefs-ns-").FullName;
        try
        {
            var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-rm", "bash", "-c", script, "script", mountPoint, Child, arg }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the child did not finish");
            var all = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {all}");
            return all;
        }
        finally
        {
            // The tmpfs lived in the child's mount namespace only: the folder here stayed empty.
            Directory.Delete(mountPoint, recursive: true);
        }
    }

    /// <summary>Whether this machine lets an unprivileged child mount a tmpfs in its own namespace.</summary>
    internal static string? NamespaceUnavailable { get; } = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux namespaces";
        try
        {
            var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-rm", "sh", "-c", "mount -t tmpfs tmpfs /mnt" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "user and mount namespaces are not available here";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "unshare is not installed";
        }
    }
}

public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (PreferenceStoreFaultTests.NamespaceUnavailable is { } why) Skip = why;
    }
}

public sealed class NamespaceTheoryAttribute : TheoryAttribute
{
    public NamespaceTheoryAttribute()
    {
        if (PreferenceStoreFaultTests.NamespaceUnavailable is { } why) Skip = why;
    }
}
