using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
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
    private static readonly string[] SdkSkippedWords = ["gRPC", "GRPC", "Tracker"];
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
        foreach (var type in PlayPathTypes()) count += PrepareType(type);
        foreach (var type in ClosedGenerics) count += PrepareType(type);
        // The press's hit test sorts a struct list: that sort's code is made by running it.
        Physics.WarmUp();
        // Loaded once per process on first use; the level report reads both.
        _ = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        _ = double.Parse(0.5f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return count;
    }

    /// <summary>
    /// The play path's types, non-generic. They are picked by name from the assemblies' metadata and only those
    /// are loaded: loading every type (as <see cref="Assembly.GetTypes"/> does) would also load what the rest of
    /// the SDK and the platform build on (the gRPC stack, protobuf, video decoding), megabytes never used offline.
    /// </summary>
    internal static List<Type> PlayPathTypes()
    {
        var list = new List<Type>();
        foreach (var assembly in new[] { typeof(PlayPathWarmUp).Assembly, typeof(Tween).Assembly, typeof(KBXAnalytics).Assembly, typeof(BackendParameter).Assembly })
            foreach (var (ns, outer, name, fullName) in TypeNames(assembly))
            {
                if (!InPlayPath(assembly, ns, outer, name)) continue;
                if (assembly.GetType(fullName, throwOnError: false) is { ContainsGenericParameters: false } type) list.Add(type);
            }
        return list;
    }

    /// <summary>
    /// Every type defined in the assembly as (namespace, outermost type's name, own name, name for
    /// <see cref="Assembly.GetType(string)"/>), read from its metadata without loading any.
    /// </summary>
    private static IEnumerable<(string Ns, string Outer, string Name, string FullName)> TypeNames(Assembly assembly)
    {
        var result = new List<(string, string, string, string)>();
        if (string.IsNullOrEmpty(assembly.Location) || !File.Exists(assembly.Location))
        {
            // No file to read (bundled): fall back to loading them all.
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types) result.Add((t.Namespace ?? "", OuterName(t), t.Name, t.FullName ?? t.Name));
            return result;
        }
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        foreach (var handle in md.TypeDefinitions)
        {
            var def = md.GetTypeDefinition(handle);
            var name = md.GetString(def.Name);
            var path = name;
            var outer = def;
            while (!outer.GetDeclaringType().IsNil)
            {
                outer = md.GetTypeDefinition(outer.GetDeclaringType());
                path = md.GetString(outer.Name) + "+" + path;
            }
            var ns = md.GetString(outer.Namespace);
            result.Add((ns, md.GetString(outer.Name), name, ns.Length > 0 ? ns + "." + path : path));
        }
        return result;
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

    private static bool InPlayPath(Assembly assembly, string ns, string outer, string name)
    {
        if (assembly == typeof(Tween).Assembly)
            return Array.Exists(EngineTypeWords, w => name.Contains(w, StringComparison.Ordinal));
        if (assembly == typeof(BackendParameter).Assembly)
            return ns == "Tessera.Platform" && name.StartsWith("Backend", StringComparison.Ordinal) ||
                   name.Contains("BackendAnalytics", StringComparison.Ordinal);
        if (assembly == typeof(KBXAnalytics).Assembly)
        {
            // The gRPC tracker sends from its own worker, never in a frame.
            if (Array.Exists(SdkSkippedWords, w => outer.Contains(w, StringComparison.Ordinal))) return false;
            return InNamespaces(ns, SdkNamespaces) || ns == "KBX.Core" && Array.IndexOf(SdkCoreTypes, outer) >= 0;
        }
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
