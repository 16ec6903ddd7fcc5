using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using KBX.Core;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Platform;

namespace Tessera.Game.Feedback;

/// <summary>
/// Compiles the play path (tiles, holder, merges, effects, feedback, tweens) and the level start's path (the play
/// screen's entrance, the level report to analytics and its mirror to the backend) on a worker while the lobby
/// shows, so neither the level start nor the first tap of a session waits for the JIT. Only compiles (and loads
/// the time zone and number formats the report reads): nothing of the game or the SDK is run or changed.
/// </summary>
public static class PlayPathWarmUp
{
    private static readonly string[] Namespaces =
    [
        "Tessera.Game.Board", "Tessera.Game.Match", "Tessera.Game.Feedback", "Tessera.Game.Progression",
    ];
    // The engine is one namespace: its play-path types are picked by name.
    private static readonly string[] EngineTypeWords = ["Tween", "Sequence", "Ease", "Particle", "Audio", "Haptic", "Physics", "Collider", "RaycastHit"];
    // The SDK's report path: the analytics component, its events and the lifetime-value trigger it calls.
    private static readonly string[] SdkNamespaces = ["KBX.Analytics", "KBX.Ltv", "KBX.Internal.GameConfig"];
    private static readonly string[] SdkCoreTypes = ["KBXAnalytics"];
    // Generic types over the game's and the platform's structs get code of their own, compiled on first use.
    private static readonly Type[] ClosedGenerics =
    [
        typeof(OrderedDictionary<GridCell, Tile>), typeof(OrderedDictionary<GridCell, TileController>),
        typeof(List<BackendParameter>), typeof(ConcurrentQueue<BackendEvent>),
    ];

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
        foreach (var assembly in new[] { typeof(PlayPathWarmUp).Assembly, typeof(Tween).Assembly, typeof(KBXAnalytics).Assembly, typeof(BackendParameter).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || !InPlayPath(type)) continue;
                count += PrepareType(type);
            }
        }
        foreach (var type in ClosedGenerics) count += PrepareType(type);
        // The press's hit test sorts a struct list: that sort's code is made by running it.
        Physics.WarmUp();
        // Loaded once per process on first use; the level report reads both.
        _ = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        _ = double.Parse(0.5f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return count;
    }

    /// <summary>
    /// Compiles, on a worker of its own, the game's types in <paramref name="ns"/> (a layer above this one: the
    /// screens). Once per namespace and process.
    /// </summary>
    public static void StartNamespace(string ns)
    {
        lock (StartedNamespaces)
            if (!StartedNamespaces.Add(ns)) return;
        var thread = new Thread(() =>
        {
            foreach (var type in typeof(PlayPathWarmUp).Assembly.GetTypes())
                if (!type.ContainsGenericParameters && InNamespaces(type.Namespace, [ns])) PrepareType(type);
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up " + ns };
        thread.Start();
    }

    private static readonly HashSet<string> StartedNamespaces = new();

    private static int PrepareType(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                 BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var count = 0;
        var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(t => t.TypeHandle).ToArray() : null;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
            try
            {
                if (instantiation is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
                count++;
            }
            catch (Exception)
            {
                // A method the runtime will not compile ahead (extern, special) is compiled when called.
            }
        }
        return count;
    }

    private static bool InPlayPath(Type type)
    {
        if (type.Assembly == typeof(Tween).Assembly)
            return Array.Exists(EngineTypeWords, w => type.Name.Contains(w, StringComparison.Ordinal));
        var ns = type.Namespace;
        if (type.Assembly == typeof(BackendParameter).Assembly)
            return ns == "Tessera.Platform" && type.Name.StartsWith("Backend", StringComparison.Ordinal) ||
                   type.Name.Contains("BackendAnalytics", StringComparison.Ordinal);
        if (type.Assembly == typeof(KBXAnalytics).Assembly)
            return InNamespaces(ns, SdkNamespaces) || ns == "KBX.Core" && Array.IndexOf(SdkCoreTypes, OuterName(type)) >= 0;
        return InNamespaces(ns, Namespaces);
    }

    private static bool InNamespaces(string? ns, string[] list) =>
        ns is not null && Array.Exists(list, n => ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal));

    private static string OuterName(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type.Name;
    }
}
