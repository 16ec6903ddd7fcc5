/*
 * Runs the art families one after another and merges their bitmaps into one dictionary, where a
 * repeated name keeps the later bitmap. The contact sheets come last because they draw from that
 * merged set.
 */
using SkiaSharp;
using Tessera.ArtGen;

// Regenerates every sprite under content/Sprites and the contact sheets under docs/.
Output.FindRoot();
var art = new Dictionary<string, SKBitmap>();
void Add(Dictionary<string, SKBitmap> family)
{
    foreach (var kv in family) art[kv.Key] = kv.Value;
}

Add(Icons.Generate());
Add(Numbers.Generate());
Add(Tiles.Generate());
Add(Holders.Generate());
Add(Particles.Generate());
Add(Themes.Generate());
Add(UiArt.Generate());
Add(ResultArt.Generate());
Add(ConsentArt.Generate());
Add(MonetisationArt.Generate());
Add(AdArt.Generate());
Add(LobbyArt.Generate());
Add(SettingsArt.Generate());
Add(EditorArt.Generate());
Sheets.ArtSheet(art);
Sheets.ThemeSheet(art);
Console.WriteLine($"ArtGen: {art.Count} sprites written to {Output.Sprites}");
