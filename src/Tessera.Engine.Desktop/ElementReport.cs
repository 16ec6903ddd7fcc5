using System.Globalization;
using System.Numerics;
using System.Text;
using Tessera.Engine;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Where every visible interface element of the last frame stands in the window, one line each:
/// "element PATH X Y W H" (window pixels, origin top-left; PATH is the object's names from the root, joined by "/").
/// Window tests find elements by name with it instead of by fixed pixels.
/// </summary>
public static class ElementReport
{
    public const string Prefix = "element ";
    /// <summary>Printed after a report asked for by a log line, so that a reader knows it is whole.</summary>
    public const string End = "elements end";

    /// <param name="left">Left edge of the drawn area in the window.</param>
    /// <param name="top">Top edge of the drawn area in the window.</param>
    /// <param name="height">Height of the drawn area (engine screen y runs up from its bottom).</param>
    public static IEnumerable<string> Lines(RenderList list, int left, int top, int height)
    {
        var ui = list.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            var item = ui[i];
            if (item.Graphic is not { } g || item.Alpha <= 0f || !g.IsAlive) continue;
            var r = g.Rect.Rect;
            var m = item.ToScreen;
            Span<Vector2> corners =
            [
                Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
                Vector2.Transform(new Vector2(r.X, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            ];
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                x0 = MathF.Min(x0, c.X); x1 = MathF.Max(x1, c.X);
                y0 = MathF.Min(y0, c.Y); y1 = MathF.Max(y1, c.Y);
            }
            var wx = (int)MathF.Round(left + x0);
            var wy = (int)MathF.Round(top + height - y1);
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{Prefix}{PathOf(g.SceneObject)} {wx} {wy} {(int)MathF.Round(x1 - x0)} {(int)MathF.Round(y1 - y0)}");
        }
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name.Replace(' ', '_'));
        names.Reverse();
        return string.Join('/', names);
    }
}
