using System.Collections;
using KBX.Core;
using Tessera.Engine;
using Tessera.Platform;

namespace KBX.Review;

/// <summary>
/// The store review flow of the SDK core: review information is asked for when the SDK starts and kept; a
/// launch uses it up, and a launch that went well asks for the next one.
/// </summary>
public static class KBXStoreReview
{
    private static ReviewInfo? _info;
    private static bool _requesting;

    static KBXStoreReview() => StaticState.Register(() =>
    {
        _info = null;
        _requesting = false;
    });

    private static Log L => Log.Instance;

    public static bool HasReviewInfo => _info is not null;

    /// <summary>Creates the review manager's request for review information (SDK start).</summary>
    public static void Init() => RequestReviewInfo();

    private static void RequestReviewInfo()
    {
        if (_requesting) return;
        _requesting = true;
        try
        {
            StoreReview.Current.RequestReviewInfo(info =>
            {
                _requesting = false;
                _info = info;
            }, error =>
            {
                _requesting = false;
                L.Error(error, "GetReviewInfoAndroid");
            });
        }
        catch (Exception e)
        {
            _requesting = false;
            L.Exception(e, "GetReviewInfoAndroid");
        }
    }

    /// <summary>Launches the store's review dialog as a routine; ends when the dialog has closed.</summary>
    public static IEnumerator StartReview()
    {
        var info = _info;
        if (info is null)
        {
            L.Warn("StartReview - No Review Info", "StartReview");
            yield break;
        }
        string? error = null;
        var done = false;
        try
        {
            StoreReview.Current.LaunchReview(info, e =>
            {
                error = e;
                done = true;
            });
        }
        catch (Exception e)
        {
            L.Exception(e, "StartReview");
            error = e.GetType().Name;
            done = true;
        }
        yield return new WaitUntil(() => done);
        _info = null;
        if (error is not null)
        {
            L.Info("StartReview - " + error, "StartReview");
            yield break;
        }
        RequestReviewInfo();
    }

    /// <summary>Runs <see cref="StartReview"/> on the SDK's routine runner.</summary>
    public static Routine Begin() => CoroutineRunner.Begin(StartReview());
}
