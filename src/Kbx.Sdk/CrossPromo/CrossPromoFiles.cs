using System.Text.RegularExpressions;

namespace KBX.Core;

/// <summary>
/// Where an offer's video may live: the file name comes from the service (the game id and the extension of the
/// video address), so only a plain safe name with a known short video extension, resolved inside the cache
/// folder, is ever used. Anything else gives null.
/// </summary>
public static partial class CrossPromoFiles
{
    public static readonly IReadOnlyList<string> VideoExtensions = [".mp4", ".webm", ".mov", ".m4v"];

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeStem();

    /// <summary>The extension of the address's path, dot included, when it is a known video extension.</summary>
    public static string? VideoExtension(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        var path = uri.AbsolutePath;
        var slash = path.LastIndexOf('/');
        var last = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = last.LastIndexOf('.');
        if (dot <= 0) return null;
        var ext = last[dot..].ToLowerInvariant();
        return VideoExtensions.Contains(ext) ? ext : null;
    }

    /// <summary>The video's full path inside <paramref name="basePath"/>, or null when the name is not safe.</summary>
    public static string? VideoPath(string basePath, GetOfferFields offer)
    {
        var stem = offer.GameId;
        if (string.IsNullOrEmpty(stem) || !SafeStem().IsMatch(stem)) return null;
        var ext = VideoExtension(offer.Url);
        if (ext is null) return null;
        return Inside(basePath, stem + ext);
    }

    /// <summary>The full path of a plain file name inside the folder; null if it would land anywhere else.</summary>
    public static string? Inside(string basePath, string fileName)
    {
        if (string.IsNullOrEmpty(basePath) || fileName.IndexOfAny(['/', '\\', ':']) >= 0 || fileName is "." or "..")
            return null;
        var root = Path.GetFullPath(basePath);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var parent = Path.GetDirectoryName(full);
        return parent is not null && string.Equals(Path.TrimEndingDirectorySeparator(parent),
            Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>The two offer fields that name its video.</summary>
public readonly record struct GetOfferFields(string? GameId, string? Url);
