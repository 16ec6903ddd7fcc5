/*
 * Defines the JSON bodies exchanged with the HTTP services. RequestRunner serialises a request by
 * its runtime type, encrypts it unless debug or development mode is on, and decodes the answer
 * into the response type the caller names. The attributes fix the wire names, so a C# property can
 * be renamed freely while its attribute stays. With the serializer's default options, null request
 * values are written as null, unknown answer keys are ignored, and missing ones leave null, false
 * or 0.
 */
using System.Text.Json.Serialization;

namespace KBX.Internal.Network;

#pragma warning disable IDE1006 // consent text members carry their wire names

/// <summary>
/// Uses "app_bundle_id" and "app_bundle_version" where the consent requests use "bundle_id" and
/// "app_version", so the bodies are not interchangeable.
/// </summary>
public class ConfigRequest
{
    [JsonPropertyName("advertising_id")] public string? AdvertisingId { get; set; }
    [JsonPropertyName("app_bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("os")] public string? Os { get; set; }
    [JsonPropertyName("build_number")] public string? BuildNumber { get; set; }
    [JsonPropertyName("app_bundle_version")] public string? BundleVersion { get; set; }
    [JsonPropertyName("sdk_version")] public string? SdkVersion { get; set; }
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
}

public class ConfigResponse
{
    /// <summary>
    /// Each value must be a JSON string: {"data":{"x":"1"}} decodes, while {"data":{"x":1}} throws,
    /// and the runner then reports an error for the whole answer. Null when "data" is missing,
    /// which differs from an empty dictionary.
    /// </summary>
    [JsonPropertyName("data")] public Dictionary<string, string>? Data { get; set; }
}

public class GARequest
{
    [JsonPropertyName("idfv")] public string? Idfv { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("fot")] public string? Fot { get; set; }
    /// <summary>
    /// The same kind of value travels as "advertising_id" in ConfigRequest and as "idfa" in the
    /// consent requests; each body needs its own key.
    /// </summary>
    [JsonPropertyName("a")] public string? AdvertisingId { get; set; }
    [JsonPropertyName("os")] public string? Os { get; set; }
}

public class GAResponse
{
    [JsonPropertyName("t")] public string? T { get; set; }
}

/// <summary>Fields shared by the consent requests.</summary>
public class BaseRequest
{
    /// <summary>
    /// This and the other base properties are written for the derived requests too, next to
    /// whatever those add.
    /// </summary>
    [JsonPropertyName("idfa")] public string? UserAdvertisingId { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("locale")] public string? Locale { get; set; }
    [JsonPropertyName("os")] public string? OperatingSystem { get; set; }
    [JsonPropertyName("app_version")] public string? AppVersion { get; set; }
    [JsonPropertyName("sdk_version")] public string? SdkVersion { get; set; }
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
    [JsonPropertyName("gdpr_version")] public string? GDPRVersion { get; set; }
    [JsonPropertyName("zvq_id")] public string? ZVQId { get; set; }
}

/// <summary>
/// Adds no key of its own. Even with nothing set, its JSON holds the nine base keys with null
/// values, so it passes the runner's check for empty JSON.
/// </summary>
public class GetConsentRequest : BaseRequest
{
}

public class SetConsentRequest : BaseRequest
{
    /// <summary>
    /// A bool is written even when nobody set it, so an unset choice goes out as false and looks
    /// the same as a refusal; assign it before sending. The runner serialises by runtime type, so
    /// "ac" is kept even when the object is held in a BaseRequest variable.
    /// </summary>
    [JsonPropertyName("ac")] public bool AdsConsent { get; set; }
}

public class GetConsentResponse
{
    /// <summary>
    /// False both when the service says so and when the key is missing; the same holds for the two
    /// flags below.
    /// </summary>
    [JsonPropertyName("needs_consent")] public bool NeedsConsent { get; set; }
    [JsonPropertyName("has_consent")] public bool HasConsent { get; set; }
    [JsonPropertyName("ads_consent")] public bool AdsConsent { get; set; }
    /// <summary>
    /// Null when the answer carries no texts, so check it before reading any of them.
    /// </summary>
    [JsonPropertyName("text")] public GDPRLocalization? Text { get; set; }
}

public class SetConsentResponse
{
    /// <summary>
    /// A successful transfer does not imply true: an answer of {} decodes to false. A request sent
    /// in the background also gets false, because its success callback receives a newly created
    /// response without waiting for the service.
    /// </summary>
    [JsonPropertyName("acknowledged")] public bool Acknowledged { get; set; }
}

/// <summary>The consent texts; JSON member names equal the field names.</summary>
public class GDPRLocalization
{
    /// <summary>
    /// The attribute, not the property name, decides the match, and matching is case-sensitive by
    /// default. A text missing from the answer stays null, with no fallback filled in here.
    /// </summary>
    [JsonPropertyName("lang")] public string? lang { get; set; }
    [JsonPropertyName("initial_text_title")] public string? initial_text_title { get; set; }
    [JsonPropertyName("initial_text_desc")] public string? initial_text_desc { get; set; }
    [JsonPropertyName("initial_text_information")] public string? initial_text_information { get; set; }
    [JsonPropertyName("initial_text_privacy_policy")] public string? initial_text_privacy_policy { get; set; }
    [JsonPropertyName("initial_text_ads_consent")] public string? initial_text_ads_consent { get; set; }
    [JsonPropertyName("initial_text_analytics")] public string? initial_text_analytics { get; set; }
    [JsonPropertyName("initial_text_accept_button")] public string? initial_text_accept_button { get; set; }
    [JsonPropertyName("initial_text_tell_more")] public string? initial_text_tell_more { get; set; }
    [JsonPropertyName("learn_more_title")] public string? learn_more_title { get; set; }
    [JsonPropertyName("learn_more_desc")] public string? learn_more_desc { get; set; }
    /// <summary>
    /// Declared before row 1, which does not matter for reading, since JSON is matched by name and
    /// not by position.
    /// </summary>
    [JsonPropertyName("learn_more_row_2")] public string? learn_more_row_2 { get; set; }
    [JsonPropertyName("learn_more_row_1")] public string? learn_more_row_1 { get; set; }
    [JsonPropertyName("learn_more_row_3")] public string? learn_more_row_3 { get; set; }
    /// <summary>
    /// A separate key from learn_more_desc; one can be present while the other is null.
    /// </summary>
    [JsonPropertyName("learn_more_desc_2")] public string? learn_more_desc_2 { get; set; }
    [JsonPropertyName("learn_more_accept_button")] public string? learn_more_accept_button { get; set; }
    [JsonPropertyName("learn_more_privacy_settings")] public string? learn_more_privacy_settings { get; set; }
    [JsonPropertyName("partners_title")] public string? partners_title { get; set; }
    [JsonPropertyName("partners_desc")] public string? partners_desc { get; set; }
    [JsonPropertyName("warning_title")] public string? warning_title { get; set; }
    [JsonPropertyName("warning_desc")] public string? warning_desc { get; set; }
    [JsonPropertyName("warning_accept_button")] public string? warning_accept_button { get; set; }
    [JsonPropertyName("warning_confirm")] public string? warning_confirm { get; set; }
    [JsonPropertyName("warning_result_title")] public string? warning_result_title { get; set; }
    [JsonPropertyName("warning_result_desc")] public string? warning_result_desc { get; set; }
    [JsonPropertyName("warning_result_accept_button")] public string? warning_result_accept_button { get; set; }
    [JsonPropertyName("warning_result_confirm")] public string? warning_result_confirm { get; set; }
    [JsonPropertyName("privacy_title")] public string? privacy_title { get; set; }
    /// <summary>
    /// Independent of privacy_desc: nothing here picks between the two, so the reader of the texts
    /// has to.
    /// </summary>
    [JsonPropertyName("privacy_desc_off")] public string? privacy_desc_off { get; set; }
    [JsonPropertyName("privacy_desc")] public string? privacy_desc { get; set; }
    [JsonPropertyName("privacy_desc_2")] public string? privacy_desc_2 { get; set; }
    [JsonPropertyName("privacy_desc_button")] public string? privacy_desc_button { get; set; }
    [JsonPropertyName("privacy_button_first_phase")] public string? privacy_button_first_phase { get; set; }
    [JsonPropertyName("privacy_button_second_phase")] public string? privacy_button_second_phase { get; set; }
    [JsonPropertyName("privacy_row_1")] public string? privacy_row_1 { get; set; }
    [JsonPropertyName("privacy_row_2")] public string? privacy_row_2 { get; set; }
    [JsonPropertyName("access_modify_data")] public string? access_modify_data { get; set; }
    [JsonPropertyName("delete_my_data")] public string? delete_my_data { get; set; }
    [JsonPropertyName("am_idfa_label")] public string? am_idfa_label { get; set; }
    [JsonPropertyName("am_message_label")] public string? am_message_label { get; set; }
    [JsonPropertyName("am_email_label")] public string? am_email_label { get; set; }
    [JsonPropertyName("am_name_label")] public string? am_name_label { get; set; }
    [JsonPropertyName("am_save_btn")] public string? am_save_btn { get; set; }
    [JsonPropertyName("am_back_btn")] public string? am_back_btn { get; set; }
    [JsonPropertyName("am_title")] public string? am_title { get; set; }
    [JsonPropertyName("am_desc")] public string? am_desc { get; set; }
    [JsonPropertyName("delete_title")] public string? delete_title { get; set; }
    [JsonPropertyName("delete_desc")] public string? delete_desc { get; set; }
    /// <summary>
    /// The last of the texts. A new one needs its own property here, otherwise decoding drops its
    /// key silently.
    /// </summary>
    [JsonPropertyName("banner_desc")] public string? banner_desc { get; set; }
}

/// <summary>
/// Repeats most of BaseRequest's keys without deriving from it, and sends "version" where that
/// class sends "gdpr_version". A change to the shared keys has to be made in both classes.
/// </summary>
public class GetCrossPromotionRequest
{
    [JsonPropertyName("idfa")] public string? UserAdvertisingId { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("locale")] public string? Locale { get; set; }
    [JsonPropertyName("os")] public string? OperatingSystem { get; set; }
    [JsonPropertyName("app_version")] public string? AppVersion { get; set; }
    [JsonPropertyName("sdk_version")] public string? SdkVersion { get; set; }
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
    /// <summary>
    /// Sent alongside app_version and sdk_version as a third, separate version value.
    /// </summary>
    [JsonPropertyName("version")] public string? Version { get; set; }
    [JsonPropertyName("zvq_id")] public string? ZVQId { get; set; }
}

public class GetCrossPromotionResponse
{
    [JsonPropertyName("android_bundle_id")] public string? AndroidBundleId { get; set; }
    [JsonPropertyName("app_store_id")] public string? AppStoreId { get; set; }
    [JsonPropertyName("button_text")] public string? ButtonText { get; set; }
    /// <summary>
    /// A missing key gives 0, which cannot be told apart from a format of 0 sent by the service.
    /// </summary>
    [JsonPropertyName("format")] public int Format { get; set; }
    [JsonPropertyName("text")] public string? Text { get; set; }
    [JsonPropertyName("url")] public string? Url { get; set; }
    /// <summary>
    /// May be null. RequestRunner.TrackUrl sends only to absolute http or https addresses; it logs
    /// any other text and makes no request.
    /// </summary>
    [JsonPropertyName("impression_url")] public string? ImpressionUrl { get; set; }
    [JsonPropertyName("click_url")] public string? ClickUrl { get; set; }
    /// <summary>
    /// Text, so an unquoted number such as 12 fails the decoding of the whole answer. The
    /// cross-promotion log calls accept null for it, and the recorder then stores "".
    /// </summary>
    [JsonPropertyName("game_id")] public string? GameId { get; set; }
    [JsonPropertyName("game_name")] public string? GameName { get; set; }
    [JsonPropertyName("creative")] public string? Creative { get; set; }
}

/// <summary>
/// An answer of {} still counts as a success and leaves the four texts null, while a bare JSON null
/// is turned into an error by the runner's Decode.
/// </summary>
public class GetLocationResponse
{
    [JsonPropertyName("continent")] public string? Continent { get; set; }
    [JsonPropertyName("region")] public string? Region { get; set; }
    [JsonPropertyName("city")] public string? City { get; set; }
    [JsonPropertyName("country")] public string? Country { get; set; }
}

public class PushBatchResponse
{
    /// <summary>
    /// Stays false when the key is missing, and also in the empty response the runner hands to the
    /// success callback of a background request, so false alone does not prove that the service
    /// rejected the batch.
    /// </summary>
    [JsonPropertyName("ok")] public bool Ok { get; set; }
}
