using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.Engine.Desktop;

/// <summary>One sprite file as the packer saw it: a changed length or write time makes the atlas stale.</summary>
public sealed record AtlasSource(string Name, long Length, long WriteTicks);

/// <summary>One atlas page: raw premultiplied RGBA, rows top to bottom, <c>Width * Height * 4</c> bytes.</summary>
public sealed record AtlasPage(string File, string Group, int Width, int Height);

/// <summary>Where a packed sprite is: its page and its rectangle there (without the padding).</summary>
public sealed record AtlasRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// The packed atlas's index, <c>index.json</c> beside the pages: every sprite file it was made from, the pages,
/// the packed sprites' rectangles and the images kept out of the pages (loaded alone, on first use). The same
/// sprites are packed a second time at half their size (<see cref="HalfPages"/>, <see cref="HalfRegions"/>) for
/// windows too small to show the full-size pixels.
/// </summary>
public sealed class AtlasIndex
{
    public const int FormatVersion = 3;
    public const string FileName = "index.json";

    public int Version { get; set; } = FormatVersion;
    public int Padding { get; set; }
    public List<AtlasSource> Sources { get; set; } = new();
    public List<AtlasPage> Pages { get; set; } = new();
    public Dictionary<string, AtlasRegion> Regions { get; set; } = new(StringComparer.Ordinal);
    public List<string> Single { get; set; } = new();
    public List<AtlasPage> HalfPages { get; set; } = new();
    /// <summary>The images kept alone, stored raw like the pages (uploaded without decoding), by sprite name.</summary>
    public Dictionary<string, AtlasPage> SingleFiles { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, AtlasRegion> HalfRegions { get; set; } = new(StringComparer.Ordinal);

    public string ToJson() => JsonSerializer.Serialize(this, AtlasIndexJson.Default.AtlasIndex);

    /// <summary>The index in the folder, or null when there is none or it cannot be read.</summary>
    public static AtlasIndex? TryLoad(string atlasFolder)
    {
        var path = Path.Combine(atlasFolder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var index = JsonSerializer.Deserialize(File.ReadAllText(path), AtlasIndexJson.Default.AtlasIndex);
            if (index is null || index.Version != FormatVersion) return null;
            // A dictionary made by the serializer compares names with the default comparer: make it ordinal.
            index.Regions = new Dictionary<string, AtlasRegion>(index.Regions, StringComparer.Ordinal);
            index.HalfRegions = new Dictionary<string, AtlasRegion>(index.HalfRegions, StringComparer.Ordinal);
            index.SingleFiles = new Dictionary<string, AtlasPage>(index.SingleFiles, StringComparer.Ordinal);
            return index;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning($"Sprite atlas index '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The sprite files of a folder in name order, as the index records them.</summary>
    public static List<AtlasSource> Scan(string spritesFolder)
    {
        var list = new List<AtlasSource>();
        if (!Directory.Exists(spritesFolder)) return list;
        foreach (var f in new DirectoryInfo(spritesFolder).EnumerateFiles("*.png"))
            list.Add(new AtlasSource(Path.GetFileNameWithoutExtension(f.Name), f.Length, f.LastWriteTimeUtc.Ticks));
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>Whether the index was made from exactly these files (same names, lengths and write times).</summary>
    public bool Matches(IReadOnlyList<AtlasSource> sources)
    {
        if (sources.Count != Sources.Count) return false;
        for (var i = 0; i < sources.Count; i++)
            if (sources[i] != Sources[i]) return false;
        return true;
    }

    /// <summary>Whether the pages the index names are all there with the right sizes.</summary>
    public bool PagesPresent(string atlasFolder)
    {
        foreach (var p in Pages.Concat(HalfPages).Concat(SingleFiles.Values))
        {
            var f = new FileInfo(Path.Combine(atlasFolder, p.File));
            if (!f.Exists || f.Length != (long)p.Width * p.Height * 4) return false;
        }
        return true;
    }
}

/// <summary>Generated serialisation: reading the index at start-up costs no reflection warm-up.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AtlasIndex))]
internal sealed partial class AtlasIndexJson : JsonSerializerContext;
