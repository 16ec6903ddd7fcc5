using KBX.Ads;
using KBX.Core;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Settings;
using Tessera.Platform;

namespace Tessera.Game.Startup;

/// <summary>
/// The start-up scene's loader: registers the remote-setting defaults, fetches fresh values, waits for the
/// fetch for at most 8 seconds, copies the values into the stored settings, starts the publisher SDK and loads
/// the game scene. It survives the scene change and keeps showing the banner whenever the ads facade has units.
/// </summary>
public sealed class SceneLoader : MonoSingleton<SceneLoader>
{
    public const float FetchWaitSeconds = 8f;
    public const int GameSceneIndex = 1;
    public const string CorruptMessage = "ERROR - remote config data is corrupt";

    // Written by the fetch's completion on a worker thread and read by the frame step, or the other way round.
    private volatile bool _isReady;
    private volatile bool _isCompleted;
    private volatile bool _isRemoteFetched;
    private readonly object _completionGate = new();
    private float _timer;
    private bool _subscribed;
    private IRemoteConfig _remote = RemoteConfig.Current;
    private readonly ContentPreload _preload = new();

    /// <summary>What the loading bar shows.</summary>
    public StartupProgress Progress { get; } = new();

    /// <summary>The fetch has ended, whatever its outcome.</summary>
    public bool IsReady => _isReady;

    public bool IsCompleted => _isCompleted;

    public bool IsRemoteFetched => _isRemoteFetched;

    protected override void OnCreate()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        _remote = RemoteConfig.Current;
        _remote.SetDefaults(RemoteSettings.Defaults());
        Task fetch;
        try
        {
            fetch = _remote.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            EngineLog.Error("Remote config fetch could not start: " + e.Message);
            // Ends the wait at once; the exception is already reported, so the fault is not passed on.
            fetch = Task.FromCanceled(new CancellationToken(true));
        }
        fetch.ContinueWith(OnFetchEnded, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        KBXAds.AdsRequested += () => KBXAds.ShowBanner(_ => { });
    }

    /// <summary>Runs where the fetch ended (a worker thread). A fetch that ends after the scene change is ignored.</summary>
    private void OnFetchEnded(Task fetch)
    {
        StartupTimeline.Mark("remote settings fetch ended");
        lock (_completionGate)
        {
            // Reading the exception observes it; a faulted fetch is otherwise only reported by its status.
            if (fetch.Exception is { } failure) EngineLog.Warning("Remote config fetch failed: " + failure.GetBaseException().Message);
            if (_isCompleted) return;
            if (!fetch.IsCanceled && !fetch.IsFaulted) EngineLog.Info("Completed");
            switch (_remote.LastFetchStatus)
            {
                case RemoteConfigFetchStatus.Success:
                    EngineLog.Info("Success");
                    _remote.Activate();
                    _isRemoteFetched = true;
                    break;
                case RemoteConfigFetchStatus.Failure:
                    if (_remote.LastFailureReason == RemoteConfigFailureReason.Throttled) EngineLog.Info("Throttled");
                    else if (_remote.LastFailureReason == RemoteConfigFailureReason.Error) EngineLog.Info("Error");
                    break;
                case RemoteConfigFetchStatus.Pending:
                    EngineLog.Info("Pending");
                    break;
            }
            _isReady = true;
        }
    }

    protected override void OnUpdate()
    {
        if (_isCompleted) return;
        // While the fetch runs, the content is read a step a frame (the bar moves); a fetch that ends first
        // does not wait for it: the scene change reads the rest at once.
        if (!_isReady) _preload.Step(Progress);
        if (_isReady || _timer > FetchWaitSeconds)
        {
            ChangeScene();
            return;
        }
        _timer += Time.UnscaledDeltaTime;
    }

    private void ChangeScene()
    {
        StartupTimeline.Mark("start-up scene done");
        bool fetched;
        // The completion holds this lock while it activates: once completed is set here, no late
        // completion activates anything in this run.
        lock (_completionGate)
        {
            _isReady = false;
            _isCompleted = true;
            fetched = _isRemoteFetched;
        }

        if (fetched || string.IsNullOrEmpty(SettingsTable.LevelOrderText.ValueOr("")))
            CopyRemoteValues(_remote);
        _preload.Finish(Progress);
        Progress.Complete(StartupStage.RemoteSettings);

        try
        {
            KBX.Core.KBX.Init();
            Tessera.Game.Startup.AdsStartup.Start();
            Progress.Complete(StartupStage.Services);
        }
        catch (Exception e)
        {
            EngineLog.Error("KBX start failed: " + e);
        }
        EngineHost.Current?.Scenes.LoadScene(GameSceneIndex);
    }

    /// <summary>Copies every row in order, then the rating numbers; stops at the first value that is not acceptable.</summary>
    public static void CopyRemoteValues(IRemoteConfig remote)
    {
        foreach (var row in RemoteSettings.Rows)
        {
            if (!row.Store(remote.GetValue(row.Key)))
            {
                EngineLog.Error(CorruptMessage);
                return;
            }
        }

        var elo = SettingsTable.EloSettingsText.Values;
        if (elo is null)
        {
            EngineLog.Error(CorruptMessage);
            return;
        }
        Action<float>[] targets =
        {
            v => EloSystemVariables.MinElo = v,
            v => EloSystemVariables.MaxElo = v,
            v => EloSystemVariables.WinStep = v,
            v => EloSystemVariables.LooseStep = v,
            v => EloSystemVariables.IconCountChangeStep = v,
        };
        for (var i = 0; i < targets.Length; i++)
        {
            if (i >= elo.Count)
            {
                EngineLog.Error(CorruptMessage);
                return;
            }
            targets[i](elo[i]);
        }
    }
}
