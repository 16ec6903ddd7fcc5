using System.Globalization;

namespace Tessera.Game.Settings;

/// <summary>Parsers of the comma-separated list texts, always in the invariant number format.</summary>
public static class UtilityFunctions
{
    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>The integers of the text, or null when any entry (an empty one included) is not an integer.</summary>
    public static List<int>? StringToIntList(string? listText)
    {
        if (listText is null) return null;
        var pieces = listText.Split(',');
        var result = new List<int>(pieces.Length);
        foreach (var piece in pieces)
        {
            if (!TryParseInt(piece, out var v)) return null;
            result.Add(v);
        }
        return result;
    }

    /// <summary>"layout_difficulty" entries; null when any entry is malformed. Parts after a second "_" are ignored.</summary>
    public static List<LevelProperty>? StringToLevelPropertyList(string? listText)
    {
        if (listText is null) return null;
        var pieces = listText.Split(',');
        var result = new List<LevelProperty>(pieces.Length);
        foreach (var piece in pieces)
        {
            var parts = piece.Split('_');
            if (parts.Length < 2 || !TryParseInt(parts[0], out var id) || !TryParseInt(parts[1], out var difficulty))
                return null;
            result.Add(new LevelProperty(id, difficulty));
        }
        return result;
    }

    /// <summary>Every piece between commas, unchanged; always a list.</summary>
    public static List<string> StringToStringList(string? listText) =>
        (listText ?? "").Split(',').ToList();

    /// <summary>"true" or "false" in any case, white space around it allowed.</summary>
    public static bool TryParseBool(string text, out bool value)
    {
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    /// <summary>Invariant integer, white space around it and a leading sign allowed.</summary>
    public static bool TryParseInt(string text, out int value)
    {
        // The framework's parser also takes trailing NUL characters ("7\0" reads as 7): an entry is white space,
        // an optional sign and ASCII digits, nothing else.
        value = 0;
        var t = text.AsSpan().Trim(" \t\n\v\f\r");
        var digits = t.Length > 0 && t[0] is '-' or '+' ? t[1..] : t;
        if (digits.IsEmpty) return false;
        foreach (var c in digits)
            if (c is < '0' or > '9') return false;
        return int.TryParse(t, IntegerStyle, CultureInfo.InvariantCulture, out value);
    }
}
