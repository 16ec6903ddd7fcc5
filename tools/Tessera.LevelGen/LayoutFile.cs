/*
 * Builds the JSON text of a Level by appending to a StringBuilder, so line breaks, cell order and
 * commas are all decided here and not by a serializer.
 */
using System.Globalization;
using System.Text;

namespace Tessera.LevelGen;

/// <summary>Writes a layout in the content format, eight cells a line so diffs stay readable.</summary>
internal static class LayoutFile
{
    public static string ToJson(Level level)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"ofset\": { \"x\": 0, \"y\": 0 },\n");
        sb.Append(ci, $"  \"uniqueIconCount\": {level.UniqueIconCount},\n");
        sb.Append("  \"LayerDatas\": [\n");
        for (var l = 0; l < level.Layers.Count; l++)
        {
            var cells = level.Layers[l];
            sb.Append("    [");
            for (var i = 0; i < cells.Count; i++)
            {
                // Breaks the line before cells 0, 8, 16 and so on: nine cells give a line of eight
                // and a line of one.
                if (i % 8 == 0) sb.Append("\n      ");
                else sb.Append(' ');
                sb.Append(ci, $"{{ \"x\": {cells[i].x}, \"y\": {cells[i].y} }}");
                if (i < cells.Count - 1) sb.Append(',');
            }
            // A layer without cells closes on the same line, as [].
            sb.Append(cells.Count > 0 ? "\n    ]" : "]");
            sb.Append(l < level.Layers.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
