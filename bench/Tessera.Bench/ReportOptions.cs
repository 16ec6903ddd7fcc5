using System.Globalization;

namespace Tessera.Bench;

/// <summary>The report commands' "--name value" options.</summary>
internal static class ReportOptions
{
    /// <summary>The text after <paramref name="name"/>, or null when it is not given.</summary>
    public static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    public static int Int(string[] args, string name, int fallback) =>
        Text(args, name) is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : fallback;

    public static double Double(string[] args, string name, double fallback) =>
        Text(args, name) is { } t ? double.Parse(t, CultureInfo.InvariantCulture) : fallback;
}
