namespace Tessera.Engine;

/// <summary>
/// Word wrap for interface texts, independent of any font: the caller measures. Lines break at spaces; a line
/// break in the text always breaks; a word wider than the whole width is broken between characters so that
/// no line is ever wider than the width (except a single character that is wider by itself).
/// </summary>
public static class UiTextWrap
{
    public static List<string> Wrap(string? text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        foreach (var paragraph in paragraphs)
        {
            if (paragraph.Length == 0 || maxWidth <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word that is too wide alone is cut where it stops fitting.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = FitPrefix(line, maxWidth, measure);
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The longest prefix (at least one character) that fits.</summary>
    private static int FitPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        int lo = 1, hi = word.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(word[..mid]) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
