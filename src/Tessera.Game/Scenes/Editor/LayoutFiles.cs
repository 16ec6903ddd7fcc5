using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Scenes.Editor;

/// <summary>
/// Reads and writes layout files (Level_&lt;id&gt;.json) in a layouts folder, in the format the game's resource
/// loader reads. A save never leaves a half-written layout: the new text goes to a temporary file, is flushed
/// to disk, and then takes the layout's name in one rename; the file it replaces is copied to Level_&lt;id&gt;.json.bak
/// first.
/// </summary>
public static class LayoutFiles
{
    /// <summary>The layouts folder the running game reads (content/BoardLayouts under the resource root).</summary>
    public static string GameFolder => Path.Combine(Resources.Root, BoardLayoutData.Folder.TrimEnd('/'));

    public static string PathFor(string folder, int id) => Path.Combine(folder, BoardLayoutData.AssetName(id) + ".json");

    public static string TempPathFor(string folder, int id) => PathFor(folder, id) + ".tmp";

    public static string BackupPathFor(string folder, int id) => PathFor(folder, id) + ".bak";

    /// <summary>
    /// Writes the layout. <paramref name="beforeRename"/> runs once the temporary file is complete and on disk
    /// (the kill test stops the process there).
    /// </summary>
    public static void Save(string folder, int id, BoardLayoutData layout, Action? beforeRename = null)
    {
        Directory.CreateDirectory(folder);
        var target = PathFor(folder, id);
        var temp = TempPathFor(folder, id);
        var bytes = Encoding.UTF8.GetBytes(ToJson(layout));
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(target))
        {
            // The backup is a copy, made whole before it takes its name: the layout itself stays in place
            // throughout, and a kill here leaves at worst an unfinished backup copy.
            var backup = BackupPathFor(folder, id);
            File.Copy(target, backup + ".tmp", overwrite: true);
            File.Move(backup + ".tmp", backup, overwrite: true);
        }
        beforeRename?.Invoke();
        // One rename over the old file: a reader sees the old layout or the new one, never a part.
        File.Move(temp, target, overwrite: true);
        // The game caches what it loaded; the next load of this id reads the new file.
        if (Path.GetFullPath(folder) == Path.GetFullPath(GameFolder)) Resources.Forget(BoardLayoutData.ResourcePath(id));
    }

    /// <summary>The layout at the id, or null with the reason when there is none or it cannot be read.</summary>
    public static BoardLayoutData? Load(string folder, int id, out string? error)
    {
        var path = PathFor(folder, id);
        error = null;
        if (!File.Exists(path))
        {
            error = $"There is no layout {id.ToString(CultureInfo.InvariantCulture)} ({BoardLayoutData.AssetName(id)}.json).";
            return null;
        }
        try
        {
            var layout = JsonSerializer.Deserialize<BoardLayoutData>(File.ReadAllText(path), Resources.JsonOptions);
            if (layout?.LayerDatas is null || layout.LayerDatas.Any(l => l is null))
            {
                error = $"{BoardLayoutData.AssetName(id)}.json holds no layer list.";
                return null;
            }
            layout.name = BoardLayoutData.AssetName(id);
            return layout;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"{BoardLayoutData.AssetName(id)}.json cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The layout as the content files write it: one line per eight cells, layers in order.</summary>
    public static string ToJson(BoardLayoutData layout)
    {
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"ofset\": { \"x\": ").Append(F(layout.ofset.X)).Append(", \"y\": ").Append(F(layout.ofset.Y)).Append(" },\n");
        sb.Append("  \"uniqueIconCount\": ").Append(layout.uniqueIconCount.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"LayerDatas\": [");
        for (var l = 0; l < layout.LayerDatas.Count; l++)
        {
            var cells = layout.LayerDatas[l];
            sb.Append(l == 0 ? "\n    [" : ",\n    [");
            for (var i = 0; i < cells.Count; i++)
            {
                sb.Append(i % 8 == 0 ? "\n      " : " ");
                sb.Append("{ \"x\": ").Append(cells[i].x.ToString(CultureInfo.InvariantCulture))
                  .Append(", \"y\": ").Append(cells[i].y.ToString(CultureInfo.InvariantCulture)).Append(" }");
                if (i < cells.Count - 1) sb.Append(',');
            }
            sb.Append(cells.Count == 0 ? "]" : "\n    ]");
        }
        sb.Append(layout.LayerDatas.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }
}
