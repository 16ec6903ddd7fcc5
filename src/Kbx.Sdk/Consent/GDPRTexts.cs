/*
 * Chooses the text a consent label shows. GDPRScreen.Show calls LoadStored once per screen, before
 * the screen's first display, and hands the result to ApplyTexts, which asks Get for one member at
 * a time. Get passes the stored member and its built-in counterpart to GetValueOrOriginal, which
 * decides between them and fills in the game name. The fallback therefore works per text, so a
 * stored set with gaps is completed from BuiltIn. The Build methods call Get with null to start
 * out with built-in texts.
 */
using System.Text.Json;
using KBX.Core;
using KBX.Internal.Network;

namespace KBX.Internal.GDPR;

/// <summary>The consent screens' texts: the stored texts of the last consent answer over built-in English ones.</summary>
public static class GDPRTexts
{
    /// <summary>
    /// Matched exactly, including case, in stored and built-in texts alike. BuiltIn holds it
    /// unfilled, so code that reads a BuiltIn member directly gets the raw marker wherever that
    /// member contains it, while a read through Get has it replaced.
    /// </summary>
    public const string GameNamePlaceholder = "[REPLACE_GAME_NAME]";

    /// <summary>The product name put in place of <see cref="GameNamePlaceholder"/>.</summary>
    public static string ProductName { get; set; } = "Tessera";

    /// <summary>Built-in texts, used wherever the stored texts have nothing.</summary>
    public static readonly GDPRLocalization BuiltIn = new()
    {
        lang = "en",
        initial_text_title = "Welcome to [REPLACE_GAME_NAME]",
        initial_text_desc = "We and our partners use data from this device to run the game, to see how it is played and to choose the ads you see. Tell us what you agree to. You can change your choice at any time under Settings.",
        initial_text_information = "Information",
        initial_text_privacy_policy = "I have read and accept the Privacy Policy and the Terms of Service.",
        initial_text_ads_consent = "Share my data with advertising partners for ads that match my interests.",
        initial_text_analytics = "I am 16 years of age or older.",
        initial_text_accept_button = "Start playing",
        initial_text_tell_more = "Tell me more",
        learn_more_title = "How we use your data",
        learn_more_desc = "We keep the data we need to run the game and to improve it.",
        learn_more_row_1 = "Game progress and settings",
        learn_more_row_2 = "How the game is played",
        learn_more_row_3 = "Advertising that matches your interests, if you agree",
        learn_more_desc_2 = "You can change your choice at any time under Settings.",
        learn_more_accept_button = "Got it",
        learn_more_privacy_settings = "Privacy settings",
        partners_title = "Our partners",
        partners_desc = "The advertising partners that may receive data are listed on our consent page.",
        warning_title = "Are you sure?",
        warning_desc = "Without data sharing you still see ads, but they will not match your interests. Sharing helps us keep [REPLACE_GAME_NAME] free.",
        warning_accept_button = "Back to settings",
        warning_confirm = "Continue without sharing",
        warning_result_title = "Choice saved",
        warning_result_desc = "You are not sharing data for personalised advertising. You can change this at any time under Settings, Privacy settings.",
        warning_result_accept_button = "Back to settings",
        warning_result_confirm = "OK",
        privacy_title = "Privacy settings",
        privacy_desc_off = "You are not sharing data for personalised advertising. Switch it on to see ads that match your interests and to help us keep the game free.",
        privacy_desc = "You share data with our advertising partners so that the ads you see match your interests.",
        privacy_desc_2 = "You will stop sharing information for Advertising purposes. Please click on 'Save my choice.'",
        privacy_desc_button = "Save my choice",
        privacy_button_first_phase = "Close",
        privacy_button_second_phase = "Save my choice",
        privacy_row_1 = "Personalised advertising",
        privacy_row_2 = "Analytics",
        access_modify_data = "Access or modify my data",
        delete_my_data = "Delete my data",
        am_idfa_label = "Advertising ID",
        am_message_label = "Message",
        am_email_label = "E-mail",
        am_name_label = "Name",
        am_save_btn = "Send",
        am_back_btn = "Back",
        am_title = "Access or modify my data",
        am_desc = "Ask for a copy of your data or for a correction on our data request page.",
        delete_title = "Delete my data",
        delete_desc = "To have the data we keep about you deleted, send a request on our data request page. We answer within 30 days.",
        banner_desc = "Support us by allowing data sharing",
    };

    /// <summary>
    /// The stored text when there is one (with the two-character sequences backslash-n and backslash-r turned
    /// into a line break and a carriage return), else the built-in one; the game-name placeholder is filled in
    /// either way.
    /// </summary>
    public static string GetValueOrOriginal(string? stored, string original)
    {
        // Only null or empty counts as missing; a stored text of spaces is kept and shown. The
        // escape replacement runs on stored text alone: the four characters A, backslash, n, B
        // become three, with a real line break in the middle. Built-in texts are C# literals and
        // carry real line breaks already.
        var text = string.IsNullOrEmpty(stored)
            ? original ?? ""
            : stored.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\r", "\r", StringComparison.Ordinal);
        // Runs after the choice, so both sources are covered, and reads ProductName on each call.
        // With the default name, "Welcome to [REPLACE_GAME_NAME]" gives "Welcome to Tessera". A
        // later change of ProductName does not reach labels already set, because they hold the
        // finished string.
        return text.Replace(GameNamePlaceholder, ProductName, StringComparison.Ordinal);
    }

    /// <summary>The stored texts, or null when there are none or they cannot be read (logged with the reader's tag).</summary>
    public static GDPRLocalization? LoadStored(string tag)
    {
        // The storage holds the texts as one JSON document under a single key, so they are read
        // and rejected as a whole.
        var json = KeyValueStorage.Instance.GetString(StorageKeys.GDPR, "");
        // Blank text means that nothing is stored and returns without a log line. Passed on, it
        // would make Deserialize throw and log a warning for an ordinary case.
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            // Can return null without throwing, when the stored document is the JSON literal null.
            // Callers treat that like missing texts.
            return JsonSerializer.Deserialize<GDPRLocalization>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Malformed JSON or an unsupported type costs only the stored texts: the screen still
            // opens with the built-in ones. Other exception types are not caught and reach the
            // caller, which is GDPRScreen.Show.
            Log.Instance.Warn("Stored consent texts could not be read: " + e.Message, tag);
            return null;
        }
    }

    /// <summary>One label's text: the stored member over the built-in member.</summary>
    public static string Get(GDPRLocalization? stored, Func<GDPRLocalization, string?> member) =>
        GetValueOrOriginal(stored is null ? null : member(stored), member(BuiltIn) ?? "");
}
