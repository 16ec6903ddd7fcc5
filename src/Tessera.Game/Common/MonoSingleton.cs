using Tessera.Engine;

namespace Tessera.Game.Common;

/// <summary>
/// Base of the game's scene managers: the one instance placed in the scene is found on first use and handed out
/// until it is destroyed. The base never creates an instance; a missing or duplicated manager is only logged.
/// Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : SceneComponent where T : MonoSingleton<T>
{
    private static T? _sInstance;

    static MonoSingleton() => StaticState.Register(() => _sInstance = null);

    /// <summary>The scene's instance of T, or null when the loaded scenes hold none.</summary>
    public static T? Instance
    {
        get
        {
            if (_sInstance.Alive()) return _sInstance;

            _sInstance = SceneObject.FindObjectOfType<T>();
            var count = SceneObject.FindObjectsOfType<T>().Count;
            if (count >= 2)
                EngineLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
            else if (_sInstance is null)
                EngineLog.Error("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so was NOT created with DontDestroyOnLoad.");
            return _sInstance;
        }
    }
}
