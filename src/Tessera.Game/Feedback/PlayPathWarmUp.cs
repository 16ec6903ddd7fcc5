using System.Reflection;
using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera.Game.Feedback;

/// <summary>
/// Compiles the play path (tiles, holder, merges, effects, feedback, tweens) on a worker while the lobby shows,
/// so the first tap of a session does not wait for the JIT. Only compiles: nothing is run or changed.
/// </summary>
public static class PlayPathWarmUp
{
    private static readonly string[] Namespaces = ["Tessera.Game.Board", "Tessera.Game.Match", "Tessera.Game.Feedback"];
    // The engine is one namespace: its play-path types are picked by name.
    private static readonly string[] EngineTypeWords = ["Tween", "Sequence", "Ease", "Particle", "Audio", "Haptic"];

    private static int _started;

    /// <summary>Starts compiling once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var thread = new Thread(() => Prepare()) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "play-path warm-up" };
        thread.Start();
    }

    /// <summary>Compiles every concrete, non-generic method of the play path's types; returns how many.</summary>
    public static int Prepare()
    {
        var count = 0;
        foreach (var assembly in new[] { typeof(PlayPathWarmUp).Assembly, typeof(Tween).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || !InPlayPath(type)) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                         BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        count++;
                    }
                    catch (Exception)
                    {
                        // A method the runtime will not compile ahead (extern, special) is compiled when called.
                    }
                }
            }
        }
        return count;
    }

    private static bool InPlayPath(Type type)
    {
        if (type.Assembly == typeof(Tween).Assembly)
            return Array.Exists(EngineTypeWords, w => type.Name.Contains(w, StringComparison.Ordinal));
        var ns = type.Namespace;
        return ns is not null && Array.Exists(Namespaces, n => ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal));
    }
}
