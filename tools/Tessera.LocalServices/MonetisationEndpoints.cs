/*
 * Imitates the services a game uses to earn money: conversion predictions, cross-promotion offers
 * with their videos, and a store with app pages and reviews. MapMonetisation registers the GET
 * pages and the review endpoint, which answer directly. For the prediction and offer endpoints,
 * RefuseMonetisationBody checks the request's shape and MonetisationBody computes the answer,
 * relying on that shape. Predictions combine PredictionModel with what UserActivity finds in the
 * collected events. Offers and model rows can be replaced while requests run, since each list is
 * swapped as a whole; ResetMonetisation restores the defaults.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tessera.LocalServices;

/// <summary>One row of the prediction model: the values answered once a user has reached both minimums.</summary>
public sealed record ConversionRow(int MinSessions, double MinRevenue, int ConversionValue, int LtvRange, double Prediction);

/// <summary>
/// The prediction service's model: a table of conversion values by session count and ad revenue. The last row
/// whose minimums the user reaches answers. Sessions come from the user's "session_start" events in the
/// collector; revenue from the day-0 request's sum, or the user's impression events for a prediction.
/// </summary>
public sealed class PredictionModel
{
    /// <summary>
    /// Volatile, so that a request thread sees a newly set table at once.
    /// </summary>
    private volatile IReadOnlyList<ConversionRow> _rows = DefaultRows;

    /// <summary>
    /// The columns are minimum sessions, minimum revenue, conversion value, LTV range and
    /// prediction. The 0/0 row is reached by everyone, so new users get an answer too.
    /// </summary>
    public static readonly IReadOnlyList<ConversionRow> DefaultRows =
    [
        new(0, 0, 1, 0, 0.01),
        new(1, 0.005, 3, 1, 0.05),
        new(2, 0.02, 5, 2, 0.12),
        new(3, 0.05, 9, 3, 0.30),
        new(5, 0.15, 17, 4, 0.80),
        new(8, 0.50, 33, 5, 2.50),
    ];

    public IReadOnlyList<ConversionRow> Rows
    {
        get => _rows;
        // Sorts into a new array, so the caller's list is neither changed nor kept. Refusing null
        // and empty input lets Lookup rely on a first row.
        set => _rows = value is { Count: > 0 } ? value.OrderBy(r => r.MinSessions).ThenBy(r => r.MinRevenue).ToArray()
            : throw new ArgumentException("The model needs at least one row.", nameof(value));
    }

    /// <summary>When set, every prediction answers this error code instead (the service's own failures).</summary>
    public int? ForcedErrorCode { get; set; }

    /// <summary>
    /// Picks the highest conversion value among the rows whose two minimums are both reached; on a
    /// tie the later row wins. With the default rows, 3 sessions and revenue 0.03 reach the first
    /// three rows but not the fourth, which needs 0.05, so the answer is conversion value 5.
    /// </summary>
    public ConversionRow Lookup(int sessions, double revenue)
    {
        // Takes the list once, so a table set meanwhile can't mix with this lookup.
        var rows = _rows;
        // The starting row is also the fallback when no row is reached; its own minimums aren't
        // tested first.
        var best = rows[0];
        foreach (var r in rows)
            if (sessions >= r.MinSessions && revenue >= r.MinRevenue && r.ConversionValue >= best.ConversionValue) best = r;
        return best;
    }

    public void Reset()
    {
        _rows = DefaultRows;
        ForcedErrorCode = null;
    }
}

/// <summary>One offer of the cross-promotion service; the video is served from the Promo folder.</summary>
public sealed record PromoOffer(string GameId, string GameName, string AndroidBundleId, string AppStoreId, string Text,
    string ButtonText, string VideoFile, string Creative);

/// <summary>A rating that the store's review dialog sent.</summary>
public sealed record ReceivedReview(string BundleId, int Rating, string Comment, long ReceivedAt);

public sealed partial class LocalServicesHost
{
    /// <summary>
    /// 8,388,608 bytes. Videos are read whole into memory for each request, which is why their size
    /// is capped.
    /// </summary>
    private const int MaxVideoBytes = 8 << 20;

    public static readonly IReadOnlyList<PromoOffer> DefaultOffers =
    [
        new("gem-cascade", "Gem Cascade", "com.kbx.gemcascade", "1000000001", "Gems are falling. Can you match them all?",
            "PLAY FREE", "gem-cascade.mp4", "falling-gems-v1"),
        new("harbor-rush", "Harbor Rush", "com.kbx.harborrush", "1000000002", "Run the busiest harbour in the world!",
            "GET IT NOW", "harbor-rush.mp4", "harbour-v1"),
    ];

    private volatile IReadOnlyList<PromoOffer> _offers = DefaultOffers;
    /// <summary>
    /// Filled by concurrent review requests, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<ReceivedReview> _reviews = new();

    /// <summary>The prediction service's model table.</summary>
    public PredictionModel Prediction { get; } = new();

    /// <summary>Offers answered by the cross-promotion service, in order.</summary>
    public IReadOnlyList<PromoOffer> Offers
    {
        get => _offers;
        // Null means no offers, so readers never meet a null list.
        set => _offers = value ?? [];
    }

    /// <summary>Folder the offers' videos are served from (next to the program by default).</summary>
    public string PromoFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Promo");

    /// <summary>Ratings the store review dialog sent, in arrival order.</summary>
    public IReadOnlyList<ReceivedReview> Reviews => _reviews.ToArray();

    /// <summary>The store's page of a promoted app (the stand-in of the store's details page).</summary>
    public string StorePageUrl(string bundleId) => Urls.Root + "/store/apps/" + Uri.EscapeDataString(bundleId);

    /// <summary>
    /// One name without dots or slashes, then one of two extensions: "clip-1.webm" matches,
    /// "../clip.mp4" and "a.b.mp4" don't.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(mp4|webm)$")]
    private static partial Regex SafeVideoName();

    /// <summary>
    /// Dots are allowed here because bundle ids contain them, as in com.kbx.gemcascade.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,128}$")]
    private static partial Regex SafeBundleId();

    /// <summary>
    /// Each handler works out its outcome first, then calls Record with the same status it answers,
    /// so the log and the client agree.
    /// </summary>
    private void MapMonetisation(WebApplication app)
    {
        app.MapGet("/crosspromo/videos/{name}", (HttpContext ctx, string name) =>
        {
            // Only plain file names of the promo folder; anything else is not found.
            var path = SafeVideoName().IsMatch(name) ? Path.Combine(PromoFolder, name) : null;
            // A refused name, a missing file and one over the size limit all give the same 404.
            // The order matters: FileInfo.Length throws for a missing file.
            var found = path is not null && File.Exists(path) && new FileInfo(path).Length <= MaxVideoBytes;
            Record(ctx, "none", "", null, false, found ? 200 : 404);
            // The name has already matched the pattern, so whatever isn't .webm is .mp4.
            return found
                ? Results.Bytes(File.ReadAllBytes(path!), name.EndsWith(".webm", StringComparison.Ordinal) ? "video/webm" : "video/mp4")
                : Results.NotFound();
        });
        app.MapGet("/store/apps/{bundle}", (HttpContext ctx, string bundle) =>
        {
            // Looks in the current Offers by Android bundle id, so replacing the offers also
            // changes which store pages exist.
            var offer = SafeBundleId().IsMatch(bundle) ? Offers.FirstOrDefault(o => o.AndroidBundleId == bundle) : null;
            Record(ctx, "none", "", null, false, offer is null ? 404 : 200);
            if (offer is null) return Results.NotFound();
            // Offer texts can be set to any string, so they are encoded before they go into the
            // markup.
            var html = "<!doctype html><meta charset=\"utf-8\"><title>" + Html(offer.GameName) + "</title><h1>" +
                Html(offer.GameName) + "</h1><p>" + Html(offer.Text) + "</p>";
            return Results.Content(html, "text/html; charset=utf-8");
        });
        app.MapPost("/store/reviews", async (HttpContext ctx) =>
        {
            string text;
            using (var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8)) text = await reader.ReadToEndAsync().ConfigureAwait(false);
            var review = ParseReview(text);
            // The raw text is recorded either way, and a second time as an accepted body only when
            // it parsed as a review.
            Record(ctx, "raw", text, review is null ? null : text, false, review is null ? 400 : 200);
            if (review is null) return Results.Text("invalid review", "text/plain", statusCode: 400);
            _reviews.Enqueue(review);
            return Results.Json(new { ok = true });
        });
    }

    private static string Html(string s) => System.Net.WebUtility.HtmlEncode(s);

    /// <summary>
    /// Gives null for any refusal, which the endpoint answers with 400. Members other than the
    /// three named are refused too.
    /// </summary>
    private static ReceivedReview? ParseReview(string text)
    {
        if (!TryObject(text, out var o, "bundle_id", "rating", "comment")) return null;
        if (!o.TryGetPropertyValue("bundle_id", out var b) || b is not JsonValue bv || !bv.TryGetValue<string>(out var bundle) ||
            !SafeBundleId().IsMatch(bundle)) return null;
        // Must be a whole JSON number from 1 to 5: 0, 6, 4.5 and the string "5" are all refused.
        if (!o.TryGetPropertyValue("rating", out var r) || r is not JsonValue rv || !rv.TryGetValue<int>(out var rating) ||
            rating is < 1 or > 5) return null;
        var comment = "";
        // A missing or null comment becomes "". A given one must be a string of at most 1000
        // characters.
        if (o.TryGetPropertyValue("comment", out var c) && c is not null)
        {
            if (c is not JsonValue cv || !cv.TryGetValue<string>(out var cs) || cs.Length > 1000) return null;
            comment = cs;
        }
        return new ReceivedReview(bundle, rating, comment, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// Checks the bodies of this file's endpoints against their wire shape: a JSON object with exactly the
    /// members of the request, each of its type (absent strings as null). Null when acceptable.
    /// </summary>
    private static string? RefuseMonetisationBody(string endpoint, string? json)
    {
        // The listed strings must be present but may be null; the number must be present and a
        // real number.
        string[] strings;
        string? number;
        switch (endpoint)
        {
            case Endpoints.LtvRange: strings = ["user_id", "bundle_id"]; number = "conversion_type"; break;
            case Endpoints.D0Range: strings = ["user_id", "bundle_id"]; number = "revenue_sum"; break;
            case Endpoints.CrossPromotion:
                strings = ["idfa", "bundle_id", "locale", "os", "app_version", "sdk_version", "device_id", "version", "zvq_id"];
                number = null;
                break;
            // Endpoints not handled here pass unjudged, which the caller sees as acceptable.
            default: return null;
        }
        string[] all = number is null ? strings : [.. strings, number];
        // Refuses unknown members first; the checks below then find missing or mistyped ones.
        if (json is null || !TryObject(json, out var o, all)) return "invalid body";
        foreach (var name in strings)
        {
            // A member written as null counts as present, so this refuses only those left out.
            if (!o.TryGetPropertyValue(name, out var v)) return "missing " + name;
            if (v is not null && (v is not JsonValue sv || sv.GetValueKind() != JsonValueKind.String)) return "invalid " + name;
        }
        if (number is not null)
        {
            if (!o.TryGetPropertyValue(number, out var v) || v is not JsonValue nv || nv.GetValueKind() != JsonValueKind.Number)
                return "invalid " + number;
            // The conversion type must fit an int, so 2.5 is refused although it is a JSON number.
            if (endpoint == Endpoints.LtvRange && !nv.TryGetValue<int>(out _)) return "invalid " + number;
            // The sum may be 0 but not negative. A huge literal such as 1e999 can parse to
            // infinity, which the finite test refuses.
            if (endpoint == Endpoints.D0Range && (!nv.TryGetValue<double>(out var sum) || sum < 0 || !double.IsFinite(sum)))
                return "invalid " + number;
        }
        return null;
    }

    /// <summary>
    /// True only for a JSON object whose member names are all in the allowed list, compared with
    /// case. It doesn't look for missing members; that is left to the callers. obj is null when the
    /// result is false, so test the result first.
    /// </summary>
    private static bool TryObject(string text, out JsonObject obj, params string[] allowed)
    {
        obj = null!;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return false;
            if (o.Any(p => !allowed.Contains(p.Key, StringComparer.Ordinal))) return false;
            obj = o;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Computed answers of this file's endpoints; null for the others.</summary>
    private string? MonetisationBody(string endpoint, string? json)
    {
        // Expects a body that RefuseMonetisationBody has accepted; the GetValue calls below throw
        // on a value of another type.
        switch (endpoint)
        {
            case Endpoints.CrossPromotion:
            {
                // Without a body or with a null bundle_id there is no asker, so no offer is held
                // back.
                var asker = json is null ? null : JsonNode.Parse(json)?["bundle_id"]?.GetValue<string>();
                var list = new JsonArray();
                foreach (var o in Offers)
                {
                    if (o.AndroidBundleId == asker) continue; // never promote the asking app to itself
                    list.Add(new JsonObject
                    {
                        ["android_bundle_id"] = o.AndroidBundleId, ["app_store_id"] = o.AppStoreId,
                        ["button_text"] = o.ButtonText, ["format"] = 0, ["text"] = o.Text,
                        ["url"] = Urls.CrossPromotion + "/videos/" + o.VideoFile,
                        ["impression_url"] = Urls.Root + "/track/impression/" + Uri.EscapeDataString(o.GameId),
                        ["click_url"] = Urls.Root + "/track/click/" + Uri.EscapeDataString(o.GameId),
                        ["game_id"] = o.GameId, ["game_name"] = o.GameName, ["creative"] = o.Creative,
                    });
                }
                return list.ToJsonString();
            }
            case Endpoints.LtvRange or Endpoints.D0Range:
            {
                var body = JsonNode.Parse(json ?? "{}")!.AsObject();
                var user = body["user_id"]?.GetValue<string>();
                var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                // Both predictions share this path; the flag picks the model name, the conversion
                // type, the revenue source and the meaning of ltv_prediction.
                var d0 = endpoint == Endpoints.D0Range;
                var answer = new JsonObject
                {
                    ["model"] = d0 ? "local-d0-table" : "local-ltv-table", ["model_version"] = "1",
                    ["model_response_time"] = "2", ["prediction_timestamp"] = now, ["processed_timestamp"] = now,
                    ["user_id"] = user, ["conversion_type"] = d0 ? 4 : body["conversion_type"]!.GetValue<int>(),
                };
                // A missing user comes first and gives 1 for both endpoints. ForcedErrorCode
                // affects only the LTV endpoint: set to 7, it makes that one answer 7 while day-0
                // still answers 0.
                var error = string.IsNullOrEmpty(user) ? 1 : d0 ? 0 : Prediction.ForcedErrorCode ?? 0;
                if (error != 0)
                {
                    // The error answer keeps every member of a normal one, with zeros, so clients
                    // can read both the same way.
                    answer["error_code"] = error;
                    answer["ltv_range"] = 0; answer["ltv_prediction"] = 0.0; answer["conversion_value"] = 0;
                    answer["conversion_value_binary_format"] = "000000"; answer["range_format"] = "";
                    return answer.ToJsonString();
                }
                var (sessions, seenRevenue) = UserActivity(user!);
                // Only the revenue differs by endpoint; the session count comes from the collected
                // events in both cases.
                var revenue = d0 ? body["revenue_sum"]!.GetValue<double>() : seenRevenue;
                var row = Prediction.Lookup(sessions, revenue);
                // Six binary digits hold 0 to 63, so a row outside that range is clamped to keep
                // the text below at six characters.
                var cv = Math.Clamp(row.ConversionValue, 0, 63);
                answer["error_code"] = 0;
                answer["ltv_range"] = row.LtvRange;
                // Day-0 returns the request's own revenue, rounded to six decimals (0.1234567
                // gives 0.123457), not the row's prediction.
                answer["ltv_prediction"] = d0 ? Math.Round(revenue, 6) : row.Prediction;
                answer["conversion_value"] = cv;
                // Padded on the left: 9 is 1001 in binary and becomes "001001".
                answer["conversion_value_binary_format"] = Convert.ToString(cv, 2).PadLeft(6, '0');
                // Invariant culture keeps the decimal point. With the default rows, 3 sessions and
                // revenue 0.06 pick the row with value 9 and give "[0.05,0.3)".
                answer["range_format"] = string.Create(CultureInfo.InvariantCulture, $"[{row.MinRevenue},{row.Prediction})");
                return answer.ToJsonString();
            }
            default:
                return null;
        }
    }

    /// <summary>Sessions and impression revenue that the collector has seen for a user.</summary>
    private (int Sessions, double Revenue) UserActivity(string userId)
    {
        var sessions = 0;
        var revenue = 0.0;
        // The 20000 applies to the events of all users together and the user is filtered
        // afterwards, so a user's older activity can drop out of the sums.
        foreach (var e in Events.Recent(20000))
        {
            if (e.UserId != userId) continue;
            // A first_open counts as a session too, so a user with one first_open and two
            // session_start events has 3.
            if (e.EventType == "session_start" || e.EventType == "first_open") sessions++;
            else if (e.EventType?.EndsWith("_impression", StringComparison.Ordinal) == true)
            {
                // Revenue is expected as a string in event_data. A missing, unreadable, zero or
                // negative value adds nothing, and an event whose JSON has another shape is
                // skipped, so one odd event can't fail the prediction.
                try
                {
                    var r = JsonNode.Parse(e.Json)?["event_data"]?["revenue"]?.GetValue<string>();
                    if (double.TryParse(r, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0) revenue += v;
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
                {
                }
            }
        }
        return (sessions, revenue);
    }

    /// <summary>Back to the default offers and model; forgets received ratings.</summary>
    public void ResetMonetisation()
    {
        // Also clears the forced error code. PromoFolder and the collected events stay, so later
        // predictions still count earlier sessions.
        Prediction.Reset();
        _offers = DefaultOffers;
        _reviews.Clear();
    }
}
