/*
 * Answers ad requests over HTTP from a fixed list of creatives. Map registers two handlers on the
 * same path: the POST handler lets ReadRequest check the body, then returns the creatives of the
 * requested format, and the other one turns away four more methods. ReadRequest gives back either
 * a format or an error text, so the handler has only the error to test. The creatives are built
 * once and shared by all requests, which is why answers carry copies.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tessera.LocalServices;

/// <summary>
/// The test-ad network's creative endpoint: POST {"format": "banner" | "interstitial" | "rewarded"} with an
/// optional "unit_id" answers {"creatives": [...]}, each with id, format, headline, body, picture (a sprite drawn
/// by ArtGen), revenue (USD per impression), network, placement_id, click_url and, for rewarded videos, duration
/// (seconds). Anything else — another method or content type, a body that is not such an object, an unknown
/// member or format — is refused with 400 and logged.
/// </summary>
public static class AdEndpoints
{
    public const string Path = "/ads/v1/creatives";

    /// <summary>
    /// A format has to be listed here to pass ReadRequest. One that is listed but has no creative
    /// would be answered with an empty list.
    /// </summary>
    private static readonly string[] Formats = ["banner", "interstitial", "rewarded"];

    /// <summary>The default creatives: three made-up games, one undisclosed network among them.</summary>
    public static readonly IReadOnlyList<JsonObject> DefaultCreatives =
    [
        Creative("gems-b", "banner", "Gem Harbor", "Match jewels, fill the chest", "ad_banner_gems", 0.0009, "Lumen Ads", "gh-320x50", "https://example.com/gem-harbor"),
        Creative("rocket-b", "banner", "Rocket Garden", "Grow a garden, launch a rocket", "ad_banner_rocket", 0.0007, "Northwind Media", "rg-320x50", "https://example.com/rocket-garden"),
        Creative("pond-b", "banner", "Pixel Pond", "Raise the brightest fish", "ad_banner_pond", 0.0011, "undisclosed", "pp-320x50", "https://example.com/pixel-pond"),
        Creative("gems-i", "interstitial", "Gem Harbor", "Match jewels across 500 islands and fill the treasure chest!", "ad_pic_gems", 0.012, "Lumen Ads", "gh-full", "https://example.com/gem-harbor"),
        Creative("rocket-i", "interstitial", "Rocket Garden", "Plant, water, launch. A cosy idle game about tiny rockets.", "ad_pic_rocket", 0.009, "undisclosed", "rg-full", "https://example.com/rocket-garden"),
        Creative("pond-i", "interstitial", "Pixel Pond", "Breed the brightest fish in the pond. Free to play.", "ad_pic_pond", 0.011, "Northwind Media", "pp-full", "https://example.com/pixel-pond"),
        Creative("rocket-r", "rewarded", "Rocket Garden", "Watch the launch to earn your reward", "ad_pic_rocket", 0.021, "Northwind Media", "rg-video", "https://example.com/rocket-garden", 6),
        Creative("pond-r", "rewarded", "Pixel Pond", "Feed the fish to earn your reward", "ad_pic_pond", 0.018, "Lumen Ads", "pp-video", "https://example.com/pixel-pond", 8),
        Creative("gems-r", "rewarded", "Gem Harbor", "Open the chest to earn your reward", "ad_pic_gems", 0.024, "undisclosed", "gh-video", "https://example.com/gem-harbor", 10),
    ];

    /// <summary>
    /// Builds one creative. The default duration of 0 leaves the member out altogether, so a reader
    /// can tell a creative without a length from one that has it.
    /// </summary>
    private static JsonObject Creative(string id, string format, string headline, string body, string picture,
        double revenue, string network, string placement, string url, double duration = 0)
    {
        var o = new JsonObject
        {
            ["id"] = id, ["format"] = format, ["headline"] = headline, ["body"] = body, ["picture"] = picture,
            ["revenue"] = revenue, ["network"] = network, ["placement_id"] = placement, ["click_url"] = url,
        };
        if (duration > 0) o["duration"] = duration;
        return o;
    }

    public static void Map(WebApplication app)
    {
        var log = app.Logger;
        // These methods get status 405 and a log entry, whatever their body holds.
        app.MapMethods(Path, ["GET", "PUT", "DELETE", "PATCH"], (HttpContext ctx) =>
        {
            log.LogWarning("ads: {Method} refused", ctx.Request.Method);
            return Results.StatusCode(StatusCodes.Status405MethodNotAllowed);
        });
        app.MapPost(Path, async (HttpContext ctx) =>
        {
            // The error text serves twice, as the log detail and as the plain-text body of the 400
            // answer.
            var (format, error) = await ReadRequest(ctx.Request).ConfigureAwait(false);
            if (error is not null)
            {
                log.LogWarning("ads: refused ({Error})", error);
                return Results.Text(error, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }
            var list = new JsonArray();
            // A JsonNode can have only one parent. Adding the shared node itself would tie it to
            // this answer's array and make the next request's Add throw, so a parentless clone
            // goes in. A request for "banner" collects three.
            foreach (var c in DefaultCreatives)
                if ((string?)c["format"] == format) list.Add(c.DeepClone());
            return Results.Text(new JsonObject { ["creatives"] = list }.ToJsonString(), "application/json");
        });
    }

    /// <summary>
    /// Returns (format, null) on success and (null, reason) on refusal. The content type is checked
    /// before the body is read, and the shape of the object before the value of the format.
    /// </summary>
    private static async Task<(string? Format, string? Error)> ReadRequest(HttpRequest request)
    {
        // Compares only the start, ignoring case, so a charset suffix such as "; charset=utf-8" is
        // accepted.
        if (request.ContentType is null || !request.ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, "content type must be application/json");
        string text;
        using (var reader = new StreamReader(request.Body))
            text = await reader.ReadToEndAsync().ConfigureAwait(false);
        JsonNode? node;
        try
        {
            // An empty body throws here and is reported as not JSON. The literal null parses to a
            // null node, which the object test below refuses.
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return (null, "body is not JSON");
        }
        if (node is not JsonObject body) return (null, "body must be a JSON object");
        // Refuses any member besides the two known ones. A JSON null arrives as a null node, fails
        // the JsonValue test and is reported as not being text. The unit_id must be text but has
        // no influence on the answer.
        foreach (var (name, value) in body)
        {
            if (name is not ("format" or "unit_id")) return (null, "unknown member " + name);
            if (value is not JsonValue v || !v.TryGetValue<string>(out _)) return (null, name + " must be text");
        }
        var format = (string?)body["format"];
        // Null can only mean an absent member here, since the loop has refused null values.
        if (format is null) return (null, "missing format");
        // The match is case-sensitive: "Banner" is an unknown format.
        if (Array.IndexOf(Formats, format) < 0) return (null, "unknown format " + format);
        return (format, null);
    }
}
