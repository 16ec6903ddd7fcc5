using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The social SDK's calls the app makes at start and on return from the background.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    bool LimitAppEventUsage { get; set; }

    /// <summary>Initialises; <paramref name="onInitComplete"/> runs on the main thread once the attempt has ended.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports the app as active (an app-open for the social network's statistics).</summary>
    void ActivateApp();
}

/// <summary>The social SDK in use; the desktop one until the host installs another.</summary>
public static class SocialSdk
{
    private static ISocialSdk _current = new DesktopSocialSdk();
    static SocialSdk() => StaticState.Register(() => _current = new DesktopSocialSdk());

    public static ISocialSdk Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// The desktop's social SDK: initialises on the next frame, counts and logs app activations. There is no social
/// network on the desktop to report to, so the activations stay on the device and are visible in the log.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public bool LimitAppEventUsage { get; set; }
    public int Activations { get; private set; }

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        MainThread.Post(() =>
        {
            IsInitialized = true;
            EngineLog.Info("Social SDK: initialised (app events " + (LimitAppEventUsage ? "limited" : "not limited") + ").");
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            EngineLog.Warning("Social SDK: ActivateApp before initialisation is dropped.");
            return;
        }
        Activations++;
        EngineLog.Info($"Social SDK: app activated ({Activations}).");
    }

    /// <summary>Loses the initialised state, as the SDK may after the app was in the background for long.</summary>
    public void Forget() => IsInitialized = false;
}
