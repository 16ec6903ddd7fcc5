/*
 * Decides whether a user must be asked for consent and remembers what they chose. A caller first
 * passes the request to Refusal, which checks its form without touching any state, and then gives
 * the same JSON to Answer, which assumes those checks have passed. Answer either stores a choice
 * through Record or looks one up by the key that Who builds. Regions, choices and the call log
 * share one lock. When a data folder is given, choices are loaded once at construction and the
 * file is rewritten after each change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tessera.LocalServices;

/// <summary>One set-consent call as the consent service recorded it.</summary>
public sealed record ConsentRecord(string Who, string? Locale, bool AdsConsent, long ReceivedAt);

/// <summary>
/// The consent service ("/c" asks, "/s" records). A user in one of <see cref="Regions"/> needs consent until a
/// set-consent call has been recorded for them; from then on the answer says that consent is on record, with
/// the recorded advertising choice. Everyone else needs none. Recorded choices live in "consent.json" in the
/// services' data folder, so the next start of the game finds them.
/// </summary>
public sealed class ConsentService
{
    /// <summary>Countries where the local services ask for consent: the EEA, the United Kingdom and Switzerland.</summary>
    public static readonly IReadOnlyList<string> DefaultRegions =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    ];

    /// <summary>
    /// Members of both consent calls; recording a choice takes "ac" in addition.
    /// </summary>
    private static readonly string[] BaseMembers =
        ["idfa", "bundle_id", "locale", "os", "app_version", "sdk_version", "device_id", "gdpr_version", "zvq_id"];

    /// <summary>
    /// Guards the regions, both record collections and the writing of the file.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Ignores case, so a locale of "de" matches the region "DE".
    /// </summary>
    private readonly HashSet<string> _regions = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds the latest choice per user and decides the answers; a later call replaces the earlier
    /// one.
    /// </summary>
    private readonly Dictionary<string, ConsentRecord> _byWho = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps repeated calls by the same user as separate entries, in order of arrival.
    /// </summary>
    private readonly List<ConsentRecord> _log = new();
    /// <summary>
    /// Null means choices live in memory only; Load and Save then do nothing.
    /// </summary>
    private readonly string? _file;

    /// <summary>
    /// Null regions select the default list, whereas an empty list is taken literally and means
    /// nobody needs consent.
    /// </summary>
    public ConsentService(IEnumerable<string>? regions, string? dataDirectory)
    {
        SetRegions(regions ?? DefaultRegions);
        if (!string.IsNullOrEmpty(dataDirectory))
        {
            _file = Path.Combine(dataDirectory, "consent.json");
            Load();
        }
    }

    /// <summary>The regions from an answers file's "consent_regions" list, or null when it has none.</summary>
    public static IReadOnlyList<string>? RegionsFromAnswersFile(string? answersFile)
    {
        // No path means no override. A path that is given must lead to a readable file with valid
        // JSON, or the exception reaches the caller.
        if (string.IsNullOrEmpty(answersFile)) return null;
        var node = JsonNode.Parse(File.ReadAllText(answersFile), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        // An absent or non-list member gives null, which the constructor turns into the default
        // regions.
        if (node?["consent_regions"] is not JsonArray list) return null;
        // A null entry stops with InvalidDataException, and GetValue throws for an entry that
        // isn't a string, so a bad list is not partly applied.
        return list.Select(n => n?.GetValue<string>() ?? throw new InvalidDataException("consent_regions holds a null"))
            .ToList();
    }

    public IReadOnlyCollection<string> Regions
    {
        // Returns a copy, so callers can walk through it without the lock while SetRegions changes
        // the set.
        get { lock (_gate) return _regions.ToArray(); }
    }

    /// <summary>
    /// Replaces the whole set instead of adding to it. Entries are trimmed, so " FR " is stored as
    /// "FR".
    /// </summary>
    public void SetRegions(IEnumerable<string> regions)
    {
        lock (_gate)
        {
            _regions.Clear();
            foreach (var r in regions) _regions.Add(r.Trim());
        }
    }

    /// <summary>Every set-consent call received, oldest first.</summary>
    public IReadOnlyList<ConsentRecord> Recorded
    {
        // A snapshot; calls recorded later don't show up in a list already handed out.
        get { lock (_gate) return _log.ToArray(); }
    }

    /// <summary>Forgets every recorded choice (and the file) and restores the default regions.</summary>
    public void Reset()
    {
        // SetRegions takes the same lock again, which works because a C# lock is re-entrant for
        // the thread that holds it. Holding it throughout keeps other callers from seeing choices
        // cleared but old regions still active.
        lock (_gate)
        {
            _byWho.Clear();
            _log.Clear();
            SetRegions(DefaultRegions);
            // With both collections empty this writes an empty list over the file instead of
            // deleting it, so the next start loads no choices.
            Save();
        }
    }

    /// <summary>
    /// Checks a consent call against the wire rules: a raw POST as "text/plain" with the agent header, whose
    /// JSON has exactly the consent request's members with the right types. The reason, or null when fine.
    /// </summary>
    public static string? Refusal(string endpoint, HttpRequest request, string shape, string? json)
    {
        // The first broken rule decides the reason, so the order of the checks sets which message
        // a request with several faults gets.
        if (!HttpMethods.IsPost(request.Method)) return "consent calls are POST";
        if (shape != "raw") return "consent calls carry a raw body";
        if (!(request.ContentType ?? "").StartsWith("text/plain", StringComparison.OrdinalIgnoreCase))
            return "consent calls are sent as text/plain";
        // At least four space-separated parts are required; a missing header reads as empty and
        // gives none.
        var agent = request.Headers["X-KBX-Agent"].ToString();
        if (agent.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length < 4) return "missing or malformed X-KBX-Agent";
        if (json is null) return "empty body";
        JsonObject body;
        try
        {
            // Valid JSON that isn't an object is turned into a JsonException so that it shares the
            // catch and the message with malformed text.
            body = JsonNode.Parse(json) as JsonObject ?? throw new JsonException();
        }
        catch (JsonException)
        {
            return "the body is not a JSON object";
        }
        var expected = endpoint == Endpoints.ConsentSet ? BaseMembers.Append("ac").ToArray() : BaseMembers;
        // This pass finds extra members and wrong types; the pass after it finds absent ones. A
        // member that is present with null satisfies the second pass.
        foreach (var (name, value) in body)
        {
            if (!expected.Contains(name)) return "unknown member " + name;
            if (name == "ac")
            {
                // Reached only for the recording call, since "ac" is an unknown member otherwise.
                // Null matches neither kind and is refused, which Record depends on when it casts
                // the value to bool.
                if (value?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return "ac must be a boolean";
            }
            else if (value is not null && value.GetValueKind() != JsonValueKind.String)
            {
                return name + " must be a string or null";
            }
        }
        foreach (var name in expected)
            if (!body.ContainsKey(name)) return "missing member " + name;
        return null;
    }

    /// <summary>The answer body for a checked call (the request's JSON).</summary>
    public string Answer(string endpoint, string json)
    {
        // Relies on Refusal having accepted this JSON; there is no handling here for text that
        // isn't an object.
        var body = JsonNode.Parse(json)!.AsObject();
        if (endpoint == Endpoints.ConsentSet)
        {
            Record(body);
            return new JsonObject { ["acknowledged"] = true }.ToJsonString();
        }
        var who = Who(body);
        var locale = (string?)body["locale"];
        ConsentRecord? recorded;
        bool inRegion;
        // Both lookups happen under one lock, so a Reset in between can't mix an old choice with
        // new regions. The answer is built after the lock is released.
        lock (_gate)
        {
            _byWho.TryGetValue(who, out recorded);
            // The locale is compared whole, and a missing one counts as outside the regions.
            inRegion = locale is not null && _regions.Contains(locale);
        }
        // needs_consent still reports the region once a choice exists; has_consent is what says it
        // is on record. A user in "DE" who declined ads gets needs_consent true, has_consent true,
        // ads_consent false and no text.
        if (recorded is not null)
        {
            return new JsonObject
            {
                ["needs_consent"] = inRegion, ["has_consent"] = true, ["ads_consent"] = recorded.AdsConsent, ["text"] = null,
            }.ToJsonString();
        }
        // With nothing on record, "DE" gets needs_consent true plus the texts to show, while "US"
        // under the default regions gets false and a null text.
        return new JsonObject
        {
            ["needs_consent"] = inRegion,
            ["has_consent"] = false,
            ["ads_consent"] = false,
            ["text"] = inRegion ? EnglishTexts() : null,
        }.ToJsonString();
    }

    private void Record(JsonObject body)
    {
        // The time is the service's own UTC clock in Unix milliseconds, not a value from the
        // request. The bool cast needs "ac" to be present, as Refusal ensures.
        var record = new ConsentRecord(Who(body), (string?)body["locale"], (bool)body["ac"]!,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Map, log and file change together under the lock, so a reader sees the call in both
        // collections or in neither.
        lock (_gate)
        {
            _byWho[record.Who] = record;
            _log.Add(record);
            Save();
        }
    }

    /// <summary>The device, else the advertising id, within the app.</summary>
    private static string Who(JsonObject body)
    {
        // An empty device id counts as missing. The prefix keeps a device id apart from an
        // advertising id with the same text, and the suffix keeps apps apart: device "d1" in
        // bundle "b" gives "device:d1@b", and with no device but idfa "x" it gives "idfa:x@b".
        var device = (string?)body["device_id"];
        var id = !string.IsNullOrEmpty(device) ? "device:" + device : "idfa:" + ((string?)body["idfa"] ?? "");
        return id + "@" + ((string?)body["bundle_id"] ?? "");
    }

    /// <summary>
    /// Takes no lock because it runs inside the constructor, before another thread can hold the
    /// object. A missing file leaves the service empty, and a file holding a JSON null is read as
    /// an empty list.
    /// </summary>
    private void Load()
    {
        if (_file is null || !File.Exists(_file)) return;
        try
        {
            var records = JsonSerializer.Deserialize<List<ConsentRecord>>(File.ReadAllText(_file)) ?? [];
            foreach (var r in records)
            {
                _byWho[r.Who] = r;
                _log.Add(r);
            }
        }
        catch (JsonException)
        {
            // A damaged file only loses the recorded choices: users are asked again.
        }
    }

    /// <summary>
    /// The caller must hold the lock: it reads the map and uses one fixed temporary name, so two
    /// saves at once would collide. Writing aside and then moving over the target means an
    /// interrupted write leaves the previous file whole.
    /// </summary>
    private void Save()
    {
        if (_file is null) return;
        var temp = _file + ".tmp";
        // Stores the latest choice per user and not the full log, so after a restart Recorded
        // begins with one entry for each user.
        File.WriteAllText(temp, JsonSerializer.Serialize(_byWho.Values.ToList()));
        File.Move(temp, _file, overwrite: true);
    }

    /// <summary>The consent texts in English, as the service sends them (escaped line breaks and the name placeholder included).</summary>
    public static JsonObject EnglishTexts() => new()
    {
        ["lang"] = "en",
        ["initial_text_title"] = "Welcome to [REPLACE_GAME_NAME]!",
        ["initial_text_desc"] = "We and our partners store and read data on your device to run the game, to understand how it is played and to show ads.\\nPlease tell us what you agree to. You can change your choice at any time in the game's settings.",
        ["initial_text_information"] = "Information",
        ["initial_text_privacy_policy"] = "I have read and accept the Privacy Policy and the Terms of Service.",
        ["initial_text_ads_consent"] = "I agree that my data is shared with advertising partners for personalised ads.",
        ["initial_text_analytics"] = "I confirm that I am 16 years of age or older.",
        ["initial_text_accept_button"] = "Start playing",
        ["initial_text_tell_more"] = "Tell me more",
        ["learn_more_title"] = "How we use your data",
        ["learn_more_desc"] = "We keep the data we need to run the game and to make it better.",
        ["learn_more_row_2"] = "How the game is played",
        ["learn_more_row_1"] = "Progress and settings",
        ["learn_more_row_3"] = "Ads that match your interests, if you agree",
        ["learn_more_desc_2"] = "You can change your choice at any time in the game's settings.",
        ["learn_more_accept_button"] = "Got it",
        ["learn_more_privacy_settings"] = "Privacy settings",
        ["partners_title"] = "Our partners",
        ["partners_desc"] = "Our consent page lists the advertising partners that may receive data.",
        ["warning_title"] = "Are you sure?",
        ["warning_desc"] = "Without data sharing you will still see ads, but they will not match your interests.\\nSharing helps us keep [REPLACE_GAME_NAME] free for everyone.",
        ["warning_accept_button"] = "Back to privacy settings",
        ["warning_confirm"] = "Continue without sharing",
        ["warning_result_title"] = "Your choice is saved",
        ["warning_result_desc"] = "You are not sharing data for personalised ads. You can change this at any time in Settings under Privacy settings.",
        ["warning_result_accept_button"] = "Back to privacy settings",
        ["warning_result_confirm"] = "OK",
        ["privacy_title"] = "Privacy settings",
        ["privacy_desc_off"] = "You are not sharing data for personalised ads. Switch it on to see ads that match your interests and to help us keep the game free.",
        ["privacy_desc"] = "You are sharing data with our advertising partners, so the ads you see match your interests.",
        ["privacy_desc_2"] = "You will stop sharing information for Advertising purposes. Please click on 'Save my choice.'",
        ["privacy_desc_button"] = "Save my choice",
        ["privacy_button_first_phase"] = "Close",
        ["privacy_button_second_phase"] = "Save my choice",
        ["privacy_row_1"] = "Personalised ads",
        ["privacy_row_2"] = "Analytics",
        ["access_modify_data"] = "Access or modify my data",
        ["delete_my_data"] = "Delete my data",
        ["am_idfa_label"] = "Advertising ID",
        ["am_message_label"] = "Message",
        ["am_email_label"] = "E-mail",
        ["am_name_label"] = "Name",
        ["am_save_btn"] = "Send",
        ["am_back_btn"] = "Back",
        ["am_title"] = "Access or modify my data",
        ["am_desc"] = "Ask for a copy of your data, or for a correction, on our data request page.",
        ["delete_title"] = "Delete my data",
        ["delete_desc"] = "To have the data we keep about you deleted, send a request on our data request page. We answer within 30 days.",
        ["banner_desc"] = "Support us by allowing data sharing",
    };
}
