/*
 * Turns a CSV of frame timings into a stacked bar chart. The rows are parsed, cut to the span
 * between two marks, and drawn from back to front on a SkiaSharp surface: grid, bars with their
 * marks, budget line, then title and legend. The local function Y maps milliseconds to pixels for
 * everything on the time axis. The finished surface is encoded as a PNG, and the exit code is 2
 * when arguments are missing.
 */
using System.Globalization;
using SkiaSharp;

// Draws the frame times of one played level (the window's --frame-csv) as a PNG: each frame's update, draw and
// present stacked, the 16.7 ms budget, and the marked frames (level start, first tap, win).
// usage: Tessera.PerfPlot FRAMES.csv OUT.png [TITLE]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Tessera.PerfPlot FRAMES.csv OUT.png [TITLE]");
    return 2;
}
var rows = new List<(double U, double D, double P, bool Drawn, string Mark)>();
foreach (var line in File.ReadLines(args[0]).Skip(1))
{
    var f = line.Split(',');
    // Short lines, such as a blank one at the end, are dropped before column 6 is read.
    if (f.Length < 7) continue;
    double N(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
    rows.Add((N(1), N(2), N(3), f[5] == "1", f[6]));
}
var start = rows.FindIndex(r => r.Mark == "level start");
var end = rows.FindIndex(r => r.Mark == "level won");
// Without a start mark the plot begins at the first row; without a win mark it runs to the last.
if (start < 0) start = 0;
if (end < 0) end = rows.Count - 1;
// Keeps 120 rows counted from the win, or fewer if the data ends sooner. With start 30, end 900
// and 2000 rows, that is 990 rows, 30 to 1019.
var level = rows.GetRange(start, Math.Min(rows.Count, end + 120) - start);

const int w = 1800, h = 700, left = 80, right = 30, top = 60, bottom = 60;
const double yMax = 40;
using var surface = SKSurface.Create(new SKImageInfo(w, h));
var c = surface.Canvas;
c.Clear(SKColors.White);
using var font = new SKFont(SKTypeface.Default, 18);
using var small = new SKFont(SKTypeface.Default, 14);
using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
using var grid = new SKPaint { Color = new SKColor(0xdd, 0xdd, 0xdd), StrokeWidth = 1 };
using var budget = new SKPaint { Color = new SKColor(0xd6, 0x27, 0x28), StrokeWidth = 2 };
SKPaint[] parts =
[
    new() { Color = new SKColor(0x1f, 0x77, 0xb4) },
    new() { Color = new SKColor(0x2c, 0xa0, 0x2c) },
    new() { Color = new SKColor(0xff, 0x7f, 0x0e) },
];
var pw = w - left - right;
var ph = h - top - bottom;
// Pixel rows grow downwards, so 0 ms maps to 640, 20 ms to 350 and 40 ms to 60. Larger values are
// held at the top edge and cannot run into the title.
float Y(double ms) => (float)(top + ph * (1 - Math.Min(ms, yMax) / yMax));
for (var ms = 0; ms <= yMax; ms += 5)
{
    c.DrawLine(left, Y(ms), w - right, Y(ms), grid);
    c.DrawText(ms.ToString(CultureInfo.InvariantCulture), left - 10, Y(ms) + 5, SKTextAlign.Right, small, ink);
}
var bar = (float)pw / level.Count;
var marks = 0;
for (var i = 0; i < level.Count; i++)
{
    var r = level[i];
    var x = left + i * bar;
    double acc = 0;
    foreach (var (ms, paint) in new[] { (r.U, parts[0]), (r.D, parts[1]), (r.P, parts[2]) })
    {
        // Each part starts where the previous one ended: 2, 5 and 4 ms cover 0-2, 2-7 and 7-11. A
        // part wholly above the limit gets height 0. Beyond 1690 frames a bar is narrower than a
        // pixel, so it is widened to 1 and overlaps its neighbour.
        c.DrawRect(x, Y(acc + ms), Math.Max(1, bar), Y(acc) - Y(acc + ms), paint);
        acc += ms;
    }
    if (!string.IsNullOrEmpty(r.Mark))
    {
        c.DrawLine(x, top, x, top + ph, ink);
        // Labels alternate between two heights so that marks close together stay readable.
        c.DrawText(r.Mark, x + 4, top + 16 + 18 * (marks++ % 2), SKTextAlign.Left, small, ink);
    }
}
// Drawn after the bars, which would otherwise hide it.
c.DrawLine(left, Y(1000.0 / 60), w - right, Y(1000.0 / 60), budget);
c.DrawText("16.7 ms", w - right - 4, Y(1000.0 / 60) - 6, SKTextAlign.Right, small, ink);
var title = args.Length > 2 ? args[2] : "Frame times of one played level";
c.DrawText(title, left, 36, SKTextAlign.Left, font, ink);
string[] names = ["update", "draw", "present (software GL)"];
for (var k = 0; k < 3; k++)
{
    c.DrawRect(left + 20 + k * 230, h - 36, 16, 16, parts[k]);
    c.DrawText(names[k], left + 42 + k * 230, h - 22, SKTextAlign.Left, small, ink);
}
c.DrawText($"frames {level.Count} (level start to 2 s after the win); bars over {yMax} ms are cut", w - right, h - 22, SKTextAlign.Right, small, ink);
using var image = surface.Snapshot();
using var data = image.Encode(SKEncodedImageFormat.Png, 100);
// The full path is resolved first so that a bare file name also yields a directory to create.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
using (var file = File.Create(args[1])) data.SaveTo(file);
foreach (var p in parts) p.Dispose();
Console.WriteLine($"Wrote {args[1]} ({level.Count} frames).");
return 0;
