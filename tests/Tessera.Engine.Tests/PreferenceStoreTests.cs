/*
 * Runs the preference stores through typed reads and writes, reopening, damaged files, file
 * permissions, concurrent use and a killed writer. Tests that need a file work in _dir, a folder
 * unique to the test instance, and Dispose removes it afterwards. A later run of the game is
 * imitated by closing a store and opening another on the same folder. Where logging matters, the
 * capture starts before the store under test is opened, so messages from its constructor are
 * checked too.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Tessera.Engine.Tests;

public sealed class PreferenceStoreTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder name and
    /// cannot see another's file. The folder itself is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-prefs-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // Cases that use only memory never create the folder. The DirectoryNotFoundException that
        // Delete then throws is an IOException, so it is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Both SQLite kinds open the same _dir, so a second call after Close sees the values saved
    /// before. A second call for a memory kind starts empty.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind switch
    {
        "memory" => new InMemoryPreferenceStore(),
        "sqlite" => new SqlitePreferenceStore(_dir),
        "cached memory" => new CachedPreferenceStore(new InMemoryPreferenceStore()),
        "cached sqlite" => new CachedPreferenceStore(new SqlitePreferenceStore(_dir)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The interface does not require IDisposable, so a store without it is simply left alone.
    /// </summary>
    private static void Close(IPreferenceStore s) => (s as IDisposable)?.Dispose();

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Values_stored_in_an_earlier_run_are_read_through_the_cache_without_type_warnings(string kind)
    {
        var inner = Make(kind);
        inner.SetInt("Progress", 7);
        inner.SetFloat("Step", 0.25f);
        inner.SetString("Order", "1,2,3");
        inner.SetBool("Fullscreen", true);
        // Only SQLite is reopened: a new memory store would have lost the values, so that case
        // hands the filled instance to the cache.
        if (kind == "sqlite") { Close(inner); inner = Make(kind); }   // the next run opens the file again

        using var log = EngineLog.Capture();
        var cache = new CachedPreferenceStore(inner);
        Assert.Equal((7, 0.25f, "1,2,3", true, false),
            (cache.GetInt("Progress"), cache.GetFloat("Step"), cache.GetString("Order"), cache.GetBool("Fullscreen"), cache.HasKey("none")));
        // A read as another type still gives the default, and says nothing: the cache knows what is stored.
        Assert.Equal(-1, cache.GetInt("Order", -1));
        // Informational entries are allowed, but the mismatched read of "Order" must add no
        // warning or error.
        Assert.DoesNotContain(log.Entries, e => e.Kind != LogKind.Info);
        Close(cache);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("cached memory")]
    [InlineData("cached sqlite")]
    public void Typed_values_round_trip_and_other_types_read_as_the_default(string kind)
    {
        var s = Make(kind);
        s.SetInt("Progress", -12345);
        s.SetInt("Max", int.MaxValue);
        s.SetFloat("Volume", 0.1f);
        // An SQLite REAL cannot hold NaN, so getting it back from the file is not a given and
        // needs its own check.
        s.SetFloat("Nan", float.NaN);
        s.SetFloat("Inf", float.NegativeInfinity);
        // The quotes, the semicolon and the non-ASCII letter would break or change the value if it
        // were pasted into the SQL text or badly encoded.
        s.SetString("Name", "Zoë's \"list\"; DROP TABLE prefs;--");
        s.SetString("Empty", "");
        s.SetBool("Sound", true);
        s.SetBool("Music", false);

        if (kind.EndsWith("sqlite", StringComparison.Ordinal))
        {
            // The first store must be closed before the second opens, so that what is read next
            // can only come from disk, also when a cache sits in front.
            Close(s);
            s = Make(kind); // values come back from the file
        }
        Assert.Equal(-12345, s.GetInt("Progress"));
        Assert.Equal(int.MaxValue, s.GetInt("Max"));
        Assert.Equal(0.1f, s.GetFloat("Volume"));
        Assert.True(float.IsNaN(s.GetFloat("Nan")));
        Assert.Equal(float.NegativeInfinity, s.GetFloat("Inf"));
        Assert.Equal("Zoë's \"list\"; DROP TABLE prefs;--", s.GetString("Name"));
        // The default differs from the stored value, so an empty string mistaken for a missing key
        // would show. The read of "Music" below passes true for the same reason.
        Assert.Equal("", s.GetString("Empty", "default"));
        Assert.True(s.GetBool("Sound"));
        Assert.False(s.GetBool("Music", true));

        // A value read as another type than written gives the default.
        Assert.Equal(7, s.GetInt("Volume", 7));
        Assert.Equal(7, s.GetInt("Sound", 7));
        Assert.Equal(2.5f, s.GetFloat("Progress", 2.5f));
        Assert.Equal("d", s.GetString("Progress", "d"));
        Assert.True(s.GetBool("Progress", true));
        Assert.Equal(3, s.GetInt("missing", 3));
        Assert.Equal(3, s.GetInt("progress", 3)); // keys are case-sensitive

        s.SetString("Progress", "now text"); // a key may change type
        Assert.Equal("now text", s.GetString("Progress"));
        // The old int -12345 must be gone, not kept beside the text. With no default given, GetInt
        // returns 0.
        Assert.Equal(0, s.GetInt("Progress"));

        Assert.True(s.HasKey("Sound"));
        s.DeleteKey("Sound");
        Assert.False(s.HasKey("Sound"));
        // DeleteKey must remove just the named key; DeleteAll then clears the rest.
        Assert.True(s.HasKey("Music"));
        s.DeleteAll();
        Assert.False(s.HasKey("Music"));
        Assert.Equal("fallback", s.GetString("Name", "fallback"));
        Close(s);
    }

    /// <summary>
    /// Eight workers share one store and write 50 keys each. The keys carry the worker number, so
    /// none overwrites another's and each can check its own write at once, whatever the
    /// interleaving.
    /// </summary>
    [Fact]
    public void The_store_is_safe_to_use_from_several_threads()
    {
        using var s = new SqlitePreferenceStore(_dir);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 50; i++)
            {
                s.SetInt($"t{t}_{i}", i);
                Assert.Equal(i, s.GetInt($"t{t}_{i}", -1));
            }
        });
        Assert.All(Enumerable.Range(0, 8), t => Assert.Equal(49, s.GetInt($"t{t}_49")));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("directory")]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_started(string damage)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, SqlitePreferenceStore.FileName);
        switch (damage)
        {
            case "garbage":
                // The bytes run 0, 37, 74 and so on, wrapping at 256, so the file does not begin
                // with the text that marks an SQLite database.
                File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "truncated":
                // The loop is the body of the using, so the store is closed before the file is
                // read back. 500 values of 200 characters make it far longer than the 4096 bytes
                // that are left intact.
                using (var good = new SqlitePreferenceStore(_dir))
                    for (var i = 0; i < 500; i++) good.SetString("k" + i, new string('x', 200));
                var bytes = File.ReadAllBytes(file);
                // Keep the header, smash the pages after it.
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            case "directory":
                // A folder now sits where the database file belongs, so opening it fails for a
                // reason other than bad content.
                Directory.CreateDirectory(file);
                break;
        }

        using var log = EngineLog.Capture();
        using var s = new SqlitePreferenceStore(_dir);

        // Recovery must end with a new file on disk, not with the store that lives in memory only.
        Assert.False(s.IsInMemoryFallback);
        // File system entries are listed, not files, because in the "directory" case the thing
        // moved aside is a folder.
        var aside = Directory.GetFileSystemEntries(_dir, SqlitePreferenceStore.FileName + ".corrupt-*");
        // SQLite's -wal and -shm companions may be moved as well, but finding only those would not
        // show that the database itself was kept.
        Assert.Contains(aside, p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("moved it to")
                                          && e.Message.Contains(".corrupt-"));
        s.SetInt("after", 5);
        Assert.Equal(5, s.GetInt("after"));
        Assert.Equal("", s.GetString("k1"));
    }

    /// <summary>
    /// Unset, empty and relative values all lead to .local/share under the home folder. Both inputs
    /// are passed as arguments, so no environment variable has to be changed for the test.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/home/u", "/x/data/Tessera")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Tessera")]
    [InlineData("", "/home/u", "/home/u/.local/share/Tessera")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/Tessera")]   // not absolute: ignored
    public void The_default_folder_follows_the_xdg_data_home(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, SqlitePreferenceStore.DefaultFolderFor(xdg, home));
    }

    [Fact]
    public void A_missing_data_folder_is_created_private_and_the_save_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        // The parent does not exist either, as ~/.local/share on a fresh account.
        var folder = Path.Combine(_dir, "share", "Tessera");
        using (var s = new SqlitePreferenceStore(folder))
        {
            s.SetInt("Progress", 3);
            Assert.False(s.IsInMemoryFallback);
        }
        // The folder must be exactly 0700 and the file 0600. A common umask of 022 would by itself
        // leave 0755 and 0644, so the store has to set the modes explicitly.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SqlitePreferenceStore.FileName)));

        // A save left readable by others is narrowed at the next open.
        File.SetUnixFileMode(Path.Combine(folder, SqlitePreferenceStore.FileName), (UnixFileMode)0x1A4 /* 0644 */);
        using var again = new SqlitePreferenceStore(folder);
        // Narrowing the mode must not cost the data: the value from the first store is still
        // there.
        Assert.Equal(3, again.GetInt("Progress"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SqlitePreferenceStore.FileName)));
    }

    [Fact]
    public void A_value_of_the_wrong_type_or_outside_the_32_bit_range_reads_as_the_default_and_is_logged_once_per_key()
    {
        using (var s = new SqlitePreferenceStore(_dir)) s.SetFloat("Progress", 4.5f);
        // Another writer stored a 64-bit number where the game keeps a 32-bit one.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, SqlitePreferenceStore.FileName)};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // 5000000000 is above int.MaxValue, 2147483647, so a plain cast would yield a wrong
            // number instead of the default.
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('VirtuePoint', 0, 5000000000);";
            cmd.ExecuteNonQuery();
        }

        using var log = EngineLog.Capture();
        using var store = new SqlitePreferenceStore(_dir);
        // Three rounds over two keys make six failed reads, yet only two warnings may follow, one
        // for each key.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(11, store.GetInt("Progress", 11));
            Assert.Equal(12, store.GetInt("VirtuePoint", 12));
        }
        // The failed int reads must leave the stored float as it was.
        Assert.Equal(4.5f, store.GetFloat("Progress"));
        var warnings = log.Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, m => m.Contains("'Progress'") && m.Contains("a float"));
        Assert.Contains(warnings, m => m.Contains("'VirtuePoint'") && m.Contains("5000000000"));
    }

    /// <summary>
    /// A child process writes numbered values and prints "ack n" for each. The test kills it
    /// mid-stream, then expects each number it read to be in the file. Writes without a line read
    /// here may or may not have landed, so they are not checked.
    /// </summary>
    [Fact]
    public void Every_acknowledged_write_survives_the_writer_being_killed()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tessera.PrefsKillChild.dll");
        Assert.True(File.Exists(child), $"missing {child}");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, which keeps the
        // child on the same host. Otherwise dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p)
            ? p
            : "dotnet";
        var acked = new List<int>();

        // Three rounds on one file: each child is killed mid-stream and the next one opens what it left behind.
        for (var round = 0; round < 3; round++)
        {
            // Numbering goes on after the highest acknowledged value, so a later round does not
            // rewrite the entries that an earlier kill put at risk.
            var start = acked.Count == 0 ? 0 : acked.Max() + 1;
            var psi = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(_dir);
            psi.ArgumentList.Add(start.ToString(CultureInfo.InvariantCulture));
            using var proc = Process.Start(psi)!;
            // The targets are 150, 250 and 350, so each kill comes at a different point and 750
            // writes are checked in total.
            var target = 150 + 100 * round;
            var seen = 0;
            var watch = Stopwatch.StartNew();
            while (seen < target && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = proc.StandardOutput.ReadLine();
                // A null line means the child closed its output early. The loop then ends short of
                // the target and the assertion below reports it.
                if (line is null) break;
                if (!line.StartsWith("ack ", StringComparison.Ordinal)) continue;
                // The number starts after the four characters of "ack ", so "ack 17" adds 17.
                acked.Add(int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture));
                seen++;
            }
            proc.Kill(); // SIGKILL on Unix: no chance to flush or close anything
            proc.WaitForExit();
            // The message is built even when the check passes, and ReadToEnd waits for the error
            // stream to close, so this has to come after the child has exited.
            Assert.True(seen == target, $"child stopped after {seen} writes: {proc.StandardError.ReadToEnd()}");
        }

        using var log = EngineLog.Capture();
        using var store = new SqlitePreferenceStore(_dir);
        // Opening after three kills must be uneventful: no file moved aside and not a single log
        // entry, informational ones included.
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.corrupt-*"));
        Assert.Empty(log.Entries);
        foreach (var n in acked)
        {
            var s = n.ToString(CultureInfo.InvariantCulture);
            // The remainder picks the type and key: 4 is the int "i4", 5 the float 5.5 under "f5",
            // 6 the text "value 6" under "s6" and 7 the bool "b7".
            switch (n % 4)
            {
                case 0: Assert.Equal(n, store.GetInt("i" + s, -1)); break;
                case 1: Assert.Equal(n + 0.5f, store.GetFloat("f" + s, -1)); break;
                case 2: Assert.Equal("value " + s, store.GetString("s" + s)); break;
                // Bools alternate: 3 and 11 are true, 7 and 15 false. The default passed is the
                // opposite of the expected value, so a lost entry cannot pass by luck.
                default: Assert.True(store.HasKey("b" + s)); Assert.Equal(n % 8 == 3, store.GetBool("b" + s, n % 8 != 3)); break;
            }
        }
        // At least, not equal: the child may have written further values between the last line
        // read here and the kill.
        Assert.True(store.GetInt("last", -1) >= acked.Max());
    }
}
