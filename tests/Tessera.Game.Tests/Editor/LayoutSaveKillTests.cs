/*
 * Kills a real child process during a layout save and checks what is left on disk. Start launches
 * the helper program with a mode, a folder and a layout id, and WaitForLine blocks on its output
 * until it reports the point the test is waiting for. One test stops the child between writing the
 * temporary file and renaming it, the other while it saves in a loop. The files are then read from
 * the test's own process.
 */
using System.Diagnostics;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Scenes.Editor;
using Xunit;

namespace Tessera.Game.Tests.Editor;

/// <summary>A save killed part way leaves the old layout or the new one, never a file the game cannot read.</summary>
public sealed class LayoutSaveKillTests : IDisposable
{
    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Tessera.EditorKillChild.dll");
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-editor-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Three cells to match uniqueIconCount = 3: the loop test relies on the two being equal in
    /// whichever layout it finds.
    /// </summary>
    private static BoardLayoutData Old() => new() { uniqueIconCount = 3, LayerDatas = [[new GridCell(0, 0), new GridCell(2, 0), new GridCell(4, 0)]] };

    private BoardLayoutData? Read(int id) =>
        JsonSerializer.Deserialize<BoardLayoutData>(File.ReadAllText(LayoutFiles.PathFor(_folder, id)), Resources.JsonOptions);

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Child);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Returns null once the output ends, so a child that exits early fails the caller's assertion
    /// instead of leaving it waiting.
    /// </summary>
    private static string? WaitForLine(Process p, string prefix)
    {
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        return null;
    }

    [Fact]
    public void A_save_killed_between_writing_and_renaming_leaves_the_old_layout_and_the_next_save_succeeds()
    {
        LayoutFiles.Save(_folder, 5, Old());
        var oldText = File.ReadAllText(LayoutFiles.PathFor(_folder, 5));

        using (var child = Start("pause", _folder, "5", "90"))
        {
            Assert.Equal("written", WaitForLine(child, "written"));
            child.Kill();
            // Waits until the process is gone, so that it can no longer touch the files read next.
            child.WaitForExit();
        }
        Assert.Equal(oldText, File.ReadAllText(LayoutFiles.PathFor(_folder, 5)));
        Assert.True(File.Exists(LayoutFiles.TempPathFor(_folder, 5)));   // the unfinished save, which the game never reads

        // The next save writes over the leftover and completes.
        var fresh = new BoardLayoutData { uniqueIconCount = 9, LayerDatas = [[new GridCell(-2, -2)]] };
        LayoutFiles.Save(_folder, 5, fresh);
        Assert.Equal(fresh.LayerDatas, Read(5)!.LayerDatas);
        Assert.Equal(oldText, File.ReadAllText(LayoutFiles.BackupPathFor(_folder, 5)));
        Assert.False(File.Exists(LayoutFiles.TempPathFor(_folder, 5)));
    }

    [Fact]
    public void Saves_killed_at_any_moment_leave_a_whole_layout()
    {
        LayoutFiles.Save(_folder, 6, Old());
        for (var round = 0; round < 3; round++)
        {
            using var child = Start("loop", _folder, "6");
            // Killed after a few completed saves, most likely in the middle of another.
            for (var i = 0; i < 5 + 7 * round; i++) Assert.NotNull(WaitForLine(child, "saved "));
            child.Kill();
            child.WaitForExit();
            var layout = Read(6);
            Assert.NotNull(layout);
            // The count and the cells must agree, so a file that mixed the count of one save with
            // the cells of another, larger or smaller, would fail here.
            Assert.Equal(layout!.uniqueIconCount, layout.LayerDatas.Single().Count);
        }
    }
}
