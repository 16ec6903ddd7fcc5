/*
 * Fails when game code reaches upward in its layers, when another assembly gains access to the
 * engine's internals, or when an engine file breaks the naming rule. The compiled check walks the
 * types of the game assembly: ReferencedTypes gathers what a type touches, with BodyMembers
 * decoding the instructions of its methods, and Rank compares the layers. The source checks find
 * the repository through RepoRoot and read the files as text with regular expressions. Faults are
 * collected and reported together, so one run shows them all.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Tessera.Game.Board;
using Xunit;

namespace Tessera.Game.Tests;

/// <summary>
/// The game's folders form layers that depend in one direction only: a folder may use the folders before it in
/// <see cref="Layers"/>, never one after it. Checked twice: on the compiled code (every type a type's members,
/// signatures and method bodies touch) and on the source (namespaces follow folders; no file imports or names a
/// higher layer's namespace, which also covers constants the compiler inlines).
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>Lowest first.</summary>
    public static readonly string[] Layers =
    [
        "Common", "Settings", "Board", "Match", "Progression", "Feedback", "Presentation", "Screens", "Startup", "Scenes",
    ];

    private static readonly Assembly Game = typeof(Tile).Assembly;

    /// <summary>
    /// Gives the layer's index, looking only at the first segment after "Tessera.Game.", so
    /// Progression.Boosters ranks 4 like Progression. The result is -1 for null, for outside
    /// namespaces, for the bare root namespace and for a folder missing from Layers, so callers
    /// that care must tell these apart.
    /// </summary>
    private static int Rank(string? ns)
    {
        if (ns is null || !ns.StartsWith("Tessera.Game.", StringComparison.Ordinal)) return -1;
        var top = ns["Tessera.Game.".Length..].Split('.')[0];
        return Array.IndexOf(Layers, top);
    }

    [Fact]
    public void Every_game_namespace_is_a_known_layer()
    {
        // A new folder has to be entered in Layers to pass here; otherwise its rank of -1 would
        // make the compiled check skip its types.
        var unknown = Game.GetTypes()
            .Select(t => Outermost(t).Namespace)
            .Where(ns => ns is not null && ns != "Tessera.Game" && Rank(ns) < 0)
            .Distinct().ToList();
        Assert.Empty(unknown);
    }

    [Fact]
    public void Compiled_code_never_references_a_higher_layer()
    {
        // The set merges repeated references between the same two types and keeps the report in a
        // stable order.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Game.GetTypes())
        {
            var from = Rank(Outermost(type).Namespace);
            // Types in the root namespace have no layer and may use any of them.
            if (from < 0) continue;
            foreach (var used in ReferencedTypes(type))
            {
                var to = Rank(Outermost(used).Namespace);
                if (used.Assembly == Game && to > from)
                    faults.Add($"{Outermost(type).FullName} -> {Outermost(used).FullName}");
            }
        }
        Assert.True(faults.Count == 0, "Upward references:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Source_files_sit_in_their_layers_namespace_and_import_no_higher_layer()
    {
        var root = Path.Combine(RepoRoot(), "src", "Tessera.Game");
        var faults = new List<string>();
        // Matches only the file-scoped form, ending in a semicolon; a file without such a line is
        // reported.
        var nsLine = new Regex(@"^namespace ([\w.]+);", RegexOptions.Multiline);
        var gameName = new Regex(@"\bTessera\.Game\.(\w+)");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            var folder = Path.GetDirectoryName(rel)!.Replace('\\', '/');
            // For example, Progression/Boosters/X.cs must declare
            // Tessera.Game.Progression.Boosters, and a file directly in the root must declare
            // Tessera.Game.
            var expected = folder.Length == 0 ? "Tessera.Game" : "Tessera.Game." + folder.Replace('/', '.');
            var declared = nsLine.Match(text);
            if (!declared.Success || declared.Groups[1].Value != expected)
            {
                faults.Add($"{rel}: namespace should be {expected}");
                continue;
            }
            // For a file in the root this is -1, so unlike in the compiled check, any layer it
            // names counts as a fault.
            var from = Rank(expected);
            // Comments are removed first, so a documentation reference to a higher layer is
            // allowed. The regex type is written in full because Match alone would mean the
            // Tessera.Game.Match namespace here.
            foreach (System.Text.RegularExpressions.Match m in gameName.Matches(StripComments(text)))
                if (Rank("Tessera.Game." + m.Groups[1].Value) > from)
                    faults.Add($"{rel}: uses Tessera.Game.{m.Groups[1].Value}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Only the engine's own tests see its internals; a drawing host uses the public render list.</summary>
    [Fact]
    public void Only_the_engine_tests_see_engine_internals()
    {
        var friends = typeof(Tessera.Engine.EngineHost).Assembly
            .GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName).ToList();
        Assert.Equal(new[] { "Tessera.Engine.Tests" }, friends);
    }

    /// <summary>The engine holds one public type per file, named after it (generic variants of a name may share it).</summary>
    [Fact]
    public void Engine_files_hold_one_public_type_named_after_the_file()
    {
        var root = Path.Combine(RepoRoot(), "src", "Tessera.Engine");
        // The pattern is tied to the start of the line, so indented nested types are not counted;
        // from "public sealed class Foo<T>" it captures Foo.
        var decl = new Regex(@"^public\s+(?:(?:sealed|static|abstract|readonly|partial)\s+)*(?:record\s+struct|record\s+class|class|struct|record|enum|interface|delegate\s+[\w<>\[\],?\s]+?)\s+(\w+)",
            RegexOptions.Multiline);
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            // Distinct lets Foo and Foo<T> count as one name. A file with no public type passes,
            // and a file with one must carry its name.
            var names = decl.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Distinct().ToList();
            if (names.Count > 1 || (names.Count == 1 && names[0] != Path.GetFileNameWithoutExtension(file)))
                faults.Add($"{rel}: {string.Join(", ", names)}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Sub-folders rank with their layer; a lower layer naming a higher one is upward.</summary>
    [Theory]
    [InlineData("Tessera.Game.Board", "Tessera.Game.Screens", true)]
    [InlineData("Tessera.Game.Screens", "Tessera.Game.Board", false)]
    [InlineData("Tessera.Game.Progression.Boosters", "Tessera.Game.Match", false)]
    [InlineData("Tessera.Game.Match", "Tessera.Game.Progression.Boosters", true)]
    [InlineData("Tessera.Game.Common", "Tessera.Game.Settings", true)]
    public void Rank_orders_layers(string from, string to, bool upward) =>
        Assert.Equal(upward, Rank(to) > Rank(from));

    /// <summary>
    /// Nested types, including closures and iterators the compiler generates, are thereby judged
    /// and reported as part of the type that contains them.
    /// </summary>
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    /// <summary>
    /// The block pattern needs Singleline to cross line ends and the lazy quantifier to stop at the
    /// first closing mark; a greedy one would also swallow the code between two comments.
    /// </summary>
    private static string StripComments(string text) =>
        Regex.Replace(Regex.Replace(text, @"//.*", ""), @"/\*.*?\*/", "", RegexOptions.Singleline);

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keys are signed 16-bit values, so two-byte opcodes are negative: ceq, 0xFE01, is stored as
    /// -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Collects base type, interfaces, fields, signatures, locals and the members used in method
    /// bodies. Properties and events are covered by their accessor methods and backing fields.
    /// </summary>
    private static IEnumerable<Type> ReferencedTypes(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, references and pointers are peeled down to the element type, so Tile[] is
            // recorded as Tile.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // Stops at types already seen, which also ends the recursion for a type that appears
            // in its own generic arguments.
            if (!found.Add(t)) return;
            // List<Tile> is recorded together with Tile, since a layer can be reached through a
            // type argument alone.
            if (t.IsGenericType)
                foreach (var a in t.GetGenericArguments()) Add(a);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            // Null for methods without a body, such as abstract ones; their signature has been
            // recorded by then.
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in BodyMembers(m, body.GetILAsByteArray() ?? []))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        // The type arguments of a generic call, as in GetComponent<T>, appear
                        // neither in the declaring type nor in a field, so they are added here.
                        if (mb is MethodInfo { IsGenericMethod: true } g)
                            foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                    case FieldInfo fi: Add(fi.DeclaringType); Add(fi.FieldType); break;
                }
            }
        }
        return found;
    }

    /// <summary>The types, methods and fields named by the tokens of a method body's instructions.</summary>
    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // A token inside generic code may refer to type parameters, which can be resolved only
        // with the arguments of the surrounding type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            OpCode op;
            // The prefix byte 0xFE marks a two-byte opcode; the cast gives it the same signed form
            // as the dictionary keys.
            if (il[i] == 0xFE) { op = OpCodesByValue[unchecked((short)(0xFE00 | il[i + 1]))]; i += 2; }
            else { op = OpCodesByValue[il[i]]; i += 1; }
            // Each operand must be skipped by its exact size, or the next operand byte would be
            // read as an opcode and the rest of the walk would be wrong.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count and then one 4-byte target per case, so 3 cases take 4 +
                // 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                {
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member = null;
                    // A token that cannot be resolved is passed over. The yield stands after the
                    // try because C# forbids yielding inside a try that has a catch.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    break;
                }
                // The remaining kinds, among them long branches, 32-bit integers, strings and
                // 32-bit floats, have 4-byte operands.
                default: i += 4; break;
            }
        }
    }

    /// <summary>
    /// Climbs from the test output folder to the one that holds Tessera.slnx, so the tests must run
    /// from inside the repository; above the drive's root the path becomes null and Path.Combine
    /// throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tessera.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
