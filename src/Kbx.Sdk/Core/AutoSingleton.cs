using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// A plain lazy singleton: created on first access through T's parameterless constructor (private allowed).
/// Creation is locked so two threads never build two instances.
/// </summary>
public abstract class AutoSingleton<T> where T : class
{
    private static readonly object Gate = new();
    private static volatile T? _instance;

    static AutoSingleton() => StaticState.Register(ResetInstance);

    public static T Instance
    {
        get
        {
            var current = _instance;
            if (current is not null) return current;
            lock (Gate)
            {
                return _instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }
        }
    }

    /// <summary>Forgets the instance; the next access builds a fresh one (process reset).</summary>
    internal static void ResetInstance()
    {
        lock (Gate) _instance = null;
    }
}
