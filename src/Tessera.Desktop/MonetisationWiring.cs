using System.Text.Json.Nodes;
using KBX.UI.CrossPromotion;
using Tessera.Engine;
using Tessera.LocalServices;
using Tessera.Platform;

namespace Tessera.Desktop;

/// <summary>The desktop's video decoder, store review dialog and store pages for the SDK's panels.</summary>
public static class MonetisationWiring
{
    /// <summary>
    /// Configuration values the local services answer for the desktop game unless already set: cross promotion
    /// and lifetime-value prediction on, the rating panel after the third finished level.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ConfigDefaults = new Dictionary<string, string>
    {
        ["use_cross_promotion"] = "1",
        ["enable_ltv_prediction"] = "1",
        ["ltv_trigger"] = "0",
        ["ltv_conversion_type"] = "1",
        ["rate_us_show_level"] = "3",
        ["rate_us_type"] = "0",
    };

    public static void InstallPlatform()
    {
        VideoPlayer.Decoder = new FfmpegVideoDecoder();
        if (StoreReview.Current is not DesktopStoreReview) StoreReview.Current = new DesktopStoreReview();
    }

    /// <summary>Ratings go to the local services; promoted apps open their page there.</summary>
    public static void UseLocalServices(LocalServicesHost services)
    {
        var root = services.Urls.Root;
        if (StoreReview.Current is DesktopStoreReview store) store.ReviewsUrl = root + "/store/reviews";
        CrossPromotionPanel.StorePageFormat = root + "/store/apps/{0}";

        var answer = services.Answers.Get(Endpoints.Config);
        if (answer.Raw is not null || answer.Status != 200) return;
        var body = answer.Body?.DeepClone() as JsonObject ?? new JsonObject();
        if (body["data"] is not JsonObject data) body["data"] = data = new JsonObject();
        foreach (var (key, value) in ConfigDefaults)
            if (!data.ContainsKey(key)) data[key] = value;
        services.Answers.Set(Endpoints.Config, new EndpointAnswer { Body = body, Status = 200 });
    }
}
