using Tessera.ArtGen;

Output.FindRoot();
var icons = Icons.Generate();
foreach (var kv in Numbers.Generate()) icons[kv.Key] = kv.Value;
var tiles = Tiles.Generate();
Sheets.IconPreview(icons);
Sheets.TilePreview(tiles, icons);
Console.WriteLine($"ArtGen: wrote sprites to {Output.Sprites}");
