using Tessera.Engine;
using Tessera.Engine.Desktop;

namespace Tessera.Desktop;

/// <summary>
/// <c>Tessera --pack-atlas [content folder]</c>: packs the sprite atlas beside the content (the build runs it when
/// a sprite is newer than the index). No window, no services.
/// </summary>
internal static class AtlasCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        var root = args.Count > 0 ? Path.GetFullPath(args[0]) : Resources.Root;
        var sprites = Path.Combine(root, "Sprites");
        if (!Directory.Exists(sprites))
        {
            Console.Error.WriteLine($"No sprite folder at {sprites}.");
            return 2;
        }
        var index = AtlasPacker.Pack(sprites, AtlasPacker.DefaultAtlasFolder(sprites));
        return index.Sources.Count == index.Regions.Count + index.Single.Count ? 0 : 1;
    }
}
