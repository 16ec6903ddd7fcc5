/*
 * Holds one cross-promotion offer together with its downloaded video, and tells listeners when
 * that video can be shown. OnCreate restores the stored offer and checks its file and age; Init
 * then either raises the ready event at once or asks the service. An answer passes through
 * OnGetCrossPromotionResponse, which picks and stores an offer, and OnDownloadComplete, which
 * writes the file, stamps the time and raises the event. The file path is worked out from the held
 * offer, so cleanup has to delete the file before that offer is dropped or replaced.
 */
using System.Globalization;
using System.Text.Json;
using KBX.Internal.Network;
using Tessera.Engine;
using Tessera.Platform;

namespace KBX.Core;

/// <summary>
/// The cross-promotion offer cache: asks the service for offers, keeps the first one whose app is not installed,
/// downloads its video into "KBXCrossVideos" under the data folder and keeps it for up to 60 days. A ready cache
/// skips the request entirely.
/// </summary>
public sealed class KBXCrossPromo : AutoSingletonMono<KBXCrossPromo>
{
    public const string FolderName = "KBXCrossVideos";
    /// <summary>
    /// 60 days × 24 × 3600 × 1000 = 5,184,000,000 ms, which is more than an int can hold.
    /// </summary>
    public const long CacheLifetimeMs = 5_184_000_000;

    /// <summary>
    /// Static, so listeners such as MoreGamesButton can subscribe before a cache instance exists.
    /// </summary>
    private static Action? _ready;

    static KBXCrossPromo() => StaticState.Register(() => _ready = null);

    /// <summary>
    /// True once the held offer's complete file is known to be on disk. It decides whether Init
    /// sends a request and whether the panel may play.
    /// </summary>
    private bool _videoInCache;
    private long _lastCacheTime;
    /// <summary>
    /// Set as soon as an offer is chosen, which is before its video has arrived, so a non-null
    /// offer does not mean there is something to play.
    /// </summary>
    private GetCrossPromotionResponse? _promoGame;
    private string _basePath = "";

    /// <summary>Raised when a video is ready to be shown.</summary>
    public static event Action? OnCrossPromotionReady
    {
        add => _ready += value;
        remove => _ready -= value;
    }

    private static Log L => Log.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.DontDestroyOnLoad(SceneObject);
        try
        {
            _basePath = Path.Combine(Application.PersistentDataPath, FolderName);
            Directory.CreateDirectory(_basePath);
            var storage = KeyValueStorage.Instance;
            // The folder path is already set at this point, so a later Init can still fetch and
            // save a first offer.
            if (!storage.HasKey(StorageKeys.CrossPromo)) return;
            _promoGame = JsonSerializer.Deserialize<GetCrossPromotionResponse>(storage.GetString(StorageKeys.CrossPromo));
            _lastCacheTime = ReadCacheTime();
            var path = VideoPath();
            // Both the stored offer and its file are needed. If the file has gone, the flag stays
            // false and Init asks the service again, however young the stamp is.
            _videoInCache = path is not null && File.Exists(path);
            L.Debug(string.Format(CultureInfo.InvariantCulture, "Found cached cross promo video: {0} at {1}",
                _promoGame?.GameId, path), "Awake");
            // An age of exactly 5,184,000,000 ms still counts as fresh; one millisecond more is
            // expired.
            if (KBXClock.NowMs - _lastCacheTime <= CacheLifetimeMs)
            {
                L.Debug("No requests will be made: cached Cross Promo video is ready to be played.", "Awake");
            }
            else
            {
                _videoInCache = false;
                L.Debug("Cache expired for cross promo, will be requesting a new one if necessary", "Awake");
                // The offer is still held here so that its video file goes with the stored keys.
                DeleteLocalData();
                _promoGame = null;
            }
        }
        catch (Exception e)
        {
            // A stored offer that cannot be read: start without one.
            L.Exception(e, "Awake");
            _promoGame = null;
            _videoInCache = false;
        }
    }

    /// <summary>
    /// Reads the time of the last finished download. The stamp is written only after the file is in
    /// place, so an offer whose download was cut off by the app closing has none: it reads as 0,
    /// counts as expired, and is removed at the next start.
    /// </summary>
    private long ReadCacheTime()
    {
        var text = KeyValueStorage.Instance.GetString(StorageKeys.CrossPromoCacheTime, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)) return t;
        L.Warn("Stored cross promo cache time '" + text + "' is not a number; the cache counts as expired", "Awake");
        return 0;
    }

    public bool IsReady() => _videoInCache;
    public GetCrossPromotionResponse? Game() => _promoGame;
    public string BasePath() => _basePath;

    /// <summary>The held offer's video file, or null when there is no offer or its name is not safe.</summary>
    public string? VideoPath() => _promoGame is null ? null
        : CrossPromoFiles.VideoPath(_basePath, new GetOfferFields(_promoGame.GameId, _promoGame.Url));

    public void Init(string userAdvertisingId)
    {
        L.Debug("Initializing Cross Promotion..", "Init");
        // A ready cache raises the event on each call, so listeners that subscribed after the
        // start still hear of it.
        if (_videoInCache)
        {
            RaiseReady();
            return;
        }
        var settings = Settings.Instance;
        var request = new GetCrossPromotionRequest
        {
            UserAdvertisingId = userAdvertisingId,
            BundleId = Device.BundleId,
            Locale = System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName,
            OperatingSystem = KBXApp.Os,
            AppVersion = Device.AppVersion,
            SdkVersion = KBXApp.SdkVersion,
            DeviceId = Device.DeviceId,
            Version = "v1",
            ZVQId = settings.ZVQGameId,
        };
        // The answer goes to OnGetCrossPromotionResponse. On an error the stored keys and any file
        // of the held offer are removed.
        RequestRunner.Post<GetCrossPromotionRequest, List<GetCrossPromotionResponse>>(RequestType.CrossPromo, request,
            false, OnGetCrossPromotionResponse, _ =>
            {
                L.Debug("Cross Promotion returned error!", "Init");
                DeleteLocalData();
            });
    }

    private void OnGetCrossPromotionResponse(List<GetCrossPromotionResponse> offers)
    {
        try
        {
            // A null answer is handled like an empty list and ends in the branch for no
            // candidates.
            offers ??= new();
            L.Info(string.Format(CultureInfo.InvariantCulture, "Got {0} Cross Promotion ads:", offers.Count),
                "OnGetCrossPromotionResponse");
            var installed = InstalledApps.Current;
            var candidates = new List<GetCrossPromotionResponse>();
            foreach (var offer in offers)
            {
                if (offer is null) continue;
                if (installed.IsInstalled(offer.AndroidBundleId))
                {
                    L.Debug("Skipping installed app " + offer.GameName + " (" + offer.GameId + ")", "OnGetCrossPromotionResponse");
                    continue;
                }
                // Checked before choosing, so an offer with an unusable name or video type cannot
                // take the place of a usable one further down the list.
                if (CrossPromoFiles.VideoPath(_basePath, new GetOfferFields(offer.GameId, offer.Url)) is null)
                {
                    // The file name would come from the service as it is: refused, nothing is downloaded.
                    L.Warn("Refusing cross promo offer " + offer.GameId + ": its video name '" + offer.GameId + "' / '" +
                        offer.Url + "' is not a safe file name", "OnGetCrossPromotionResponse");
                    continue;
                }
                candidates.Add(offer);
            }
            if (candidates.Count == 0)
            {
                L.Warn("Tried to show cross promo, but either there are no adverts or this device has all of them installed.",
                    "OnGetCrossPromotionResponse");
                // The file is deleted while the offer is still held, because its path comes from
                // that offer.
                DeleteLocalData();
                _promoGame = null;
                return;
            }
            // The service's order decides: with offers A (installed), B and C, B is chosen.
            var chosen = candidates[0];
            L.Debug("Setting current cross promo game to " + chosen.GameName + " " + chosen.GameId, "OnGetCrossPromotionResponse");
            // A different offer replaces the old one: its file goes first.
            if (_promoGame is not null && VideoPath() != CrossPromoFiles.VideoPath(_basePath, new GetOfferFields(chosen.GameId, chosen.Url)))
                DeleteVideoFile();
            // Set after the old file is deleted, since DeleteVideoFile works on the held offer.
            // When old and new offer share a path, the old file stays until the finished download
            // overwrites it.
            _promoGame = chosen;
            // Stored before the video arrives; until OnDownloadComplete sets the flag and the time
            // stamp, the offer does not count as ready.
            KeyValueStorage.Instance.SetString(StorageKeys.CrossPromo, JsonSerializer.Serialize(chosen));
            // The address cannot be null here: a blank one gives no video path, and such offers
            // were refused above.
            RequestRunner.Download(chosen.Url!, OnDownloadComplete, OnDownloadError);
        }
        catch (Exception e)
        {
            L.Exception(e, "OnGetCrossPromotionResponse");
        }
    }

    private void OnDownloadComplete(byte[] bytes)
    {
        try
        {
            L.Info("Download success!", "OnDownloadComplete");
            var path = VideoPath() ?? throw new InvalidOperationException("No safe video path for the offer.");
            // Created again in case the folder was removed after the start.
            Directory.CreateDirectory(_basePath);
            // Written under a second name and then moved, so the final path does not hold a
            // half-written video that a later start would take for a complete one.
            var temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            _videoInCache = true;
            _lastCacheTime = KBXClock.NowMs;
            KeyValueStorage.Instance.SetString(StorageKeys.CrossPromoCacheTime, _lastCacheTime.ToString(CultureInfo.InvariantCulture));
            // Exceptions from listeners are caught inside RaiseReady. If they came through, the
            // catch below would delete a video that had downloaded well.
            RaiseReady();
        }
        catch (Exception e)
        {
            L.Exception(e, "OnDownloadComplete");
            OnDownloadError();
        }
    }

    private void OnDownloadError()
    {
        L.Warn("Error downloading cross promo video", "OnDownloadError");
        // Must come before the offer is set to null, or DeleteVideoFile would find no offer and
        // leave the file behind.
        DeleteLocalData();
        _videoInCache = false;
        _lastCacheTime = 0;
        _promoGame = null;
    }

    /// <summary>Deletes the held offer's video (inside the cache folder only) and the stored offer keys.</summary>
    public void DeleteLocalData()
    {
        // The held offer is left in place here; callers that drop it as well set it to null after
        // this call, as the path depends on it.
        DeleteVideoFile();
        var storage = KeyValueStorage.Instance;
        storage.Delete(StorageKeys.CrossPromo);
        storage.Delete(StorageKeys.CrossPromoCacheTime);
        _videoInCache = false;
    }

    private void DeleteVideoFile()
    {
        if (_promoGame is null) return;
        try
        {
            var path = VideoPath();
            if (path is null)
            {
                L.Warn("Not deleting cross promo video of " + _promoGame.GameId + ": its name is not a safe file name", "DeleteLocalData");
                return;
            }
            if (File.Exists(path)) File.Delete(path);
            // A leftover from a write that was interrupted before the move.
            if (File.Exists(path + ".part")) File.Delete(path + ".part");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File errors are logged and not passed on, so DeleteLocalData still goes on to remove
            // the stored keys.
            L.Exception(e, "DeleteLocalData");
        }
    }

    private static void RaiseReady()
    {
        var handlers = _ready;
        if (handlers is null) return;
        // Listeners are called one by one, so that one that throws does not keep the rest from
        // being told.
        foreach (var h in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                L.Exception(e, "OnCrossPromotionReady");
            }
        }
    }
}
