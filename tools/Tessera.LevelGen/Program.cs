/*
 * Command-line entry point that picks a job from the first argument, with "all" as the default.
 * Generate writes the level set as JSON files, while Sheet and the render branch read layouts back
 * through Load, so pictures show what is on disk. That is why "all" must generate before it draws
 * the sheet. Content paths start at the folder FindRepo returns; output paths typed by the user
 * are relative to the current directory.
 */
using System.Globalization;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.LevelGen;

// Usage:
//   LevelGen                      write every layout into content/BoardLayouts and the contact sheet docs/levels.png
//   LevelGen generate             write the layouts only
//   LevelGen sheet [out.png]      contact sheet of 1000, 100 and 300-399 as they are on disk
//   LevelGen render ID [out.png]  one layout (any id on disk) to a picture
var repo = FindRepo();
var content = Path.Combine(repo, "content");
var command = args.Length > 0 ? args[0] : "all";

switch (command)
{
    case "all":
        Generate();
        Sheet(Path.Combine(repo, "docs", "levels.png"));
        break;
    case "capacity":
        // Prints, for each family and each of its patterns, the largest tile count over its layer
        // counts up to seven, at scale 1.15 and before any trimming. With MinLayers 3, Range(3, 5)
        // tries 3 to 7.
        foreach (var sh in Shapes.All)
        {
            var caps = sh.Patterns.Select(pt => Enumerable.Range(sh.MinLayers, 8 - sh.MinLayers)
                .Max(n => LayoutBuilder.Build(new LayoutBuilder.Parameters(sh, n, 1.15, pt, (1, 1))).Sum(l => l.Count)));
            Console.WriteLine($"{sh.Name,-10} {string.Join(" ", caps)}");
        }
        break;
    case "generate":
        Generate();
        break;
    case "sheet":
        Sheet(args.Length > 1 ? args[1] : Path.Combine(repo, "docs", "levels.png"));
        break;
    // A missing or non-numeric id fails this guard and lands in the default branch, which prints
    // the usage and returns 2.
    case "render" when args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id):
        var layout = Load(id) ?? throw new FileNotFoundException($"No layout {id} under {content}");
        var outPath = args.Length > 2 ? args[2] : $"Level_{id}.png";
        LayoutRenderer.RenderOne(layout, Title(id, layout), outPath);
        Console.WriteLine($"Wrote {outPath}");
        break;
    default:
        Console.Error.WriteLine("usage: LevelGen [all | generate | sheet [out.png] | render ID [out.png]]");
        return 2;
}
return 0;

void Generate()
{
    var levels = LevelSet.Generate();
    var folder = Path.Combine(content, "BoardLayouts");
    Directory.CreateDirectory(folder);
    // Replaces files of the same name and leaves other files in the folder alone.
    foreach (var level in levels)
        File.WriteAllText(Path.Combine(folder, BoardLayoutData.AssetName(level.Id) + ".json"), LayoutFile.ToJson(level));
    // Leaves the tutorial and the test board out of the summary figures; the list below still
    // prints them.
    var main = levels.Where(l => l.Id is >= LevelSet.FirstId and < LevelSet.FirstId + LevelSet.Count).ToList();
    var counts = main.Select(l => l.TileCount).ToList();
    Console.WriteLine($"Wrote {levels.Count} layouts. Main run: tiles min {counts.Min()}, max {counts.Max()}, " +
                      $"mean {counts.Average():F1}; layers {main.Min(l => l.Layers.Count)}-{main.Max(l => l.Layers.Count)}");
    foreach (var l in levels)
        Console.WriteLine($"  {l.Id}: {l.Family,-10} tiles {l.TileCount,3}  layers {l.Layers.Count}  " +
                          string.Join("/", l.Layers.Select(x => x.Count)));
}

void Sheet(string path)
{
    var ids = new[] { 1000, 100 }.Concat(Enumerable.Range(LevelSet.FirstId, LevelSet.Count));
    // Ids without a file are skipped, so the printed count can be lower than the number of ids.
    var items = ids.Select(i => (layout: Load(i), id: i)).Where(p => p.layout is not null)
        .Select(p => (p.layout!, Title(p.id, p.layout!))).ToList();
    LayoutRenderer.RenderSheet(items, path);
    Console.WriteLine($"Wrote {path} ({items.Count} layouts)");
}

BoardLayoutData? Load(int layoutId)
{
    // ResourcePath must lead to the same files that Generate writes, or freshly written layouts
    // are not found.
    var file = Path.Combine(content, BoardLayoutData.ResourcePath(layoutId) + ".json");
    return File.Exists(file) ? JsonSerializer.Deserialize<BoardLayoutData>(File.ReadAllText(file), Resources.JsonOptions) : null;
}

static string Title(int id, BoardLayoutData layout) =>
    string.Create(CultureInfo.InvariantCulture, $"{id}  {layout.TileCount} tiles  L{layout.LayerDatas.Count}");

static string FindRepo()
{
    // Climbs from the current directory to the first folder holding the marker file. The second
    // loop does the same from the program's own folder, so a build inside the repository also
    // works when started from elsewhere.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", ".content-root"))) return dir.FullName;
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", ".content-root"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run inside the repository (no content/.content-root found).");
}
