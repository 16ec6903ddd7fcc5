/*
 * Loads the list of holder looks on first use and turns an id into a template, registering the
 * holder templates before either step.
 */
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Match;

/// <summary>The holder looks, as template names, at resource path "StackTypesContainer"; loaded once and kept.</summary>
public sealed class StackTypesContainer
{
    public const string ResourcePath = "StackTypesContainer";

    public List<string> StackTypes = new();

    private static StackTypesContainer? _instance;

    static StackTypesContainer() => StaticState.Register(() => _instance = null);

    public static StackTypesContainer? Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            HolderTemplates.EnsureRegistered();
            // A load that gives null is tried again on the next read, since only a non-null
            // instance ends the getter early.
            return _instance = Resources.Load<StackTypesContainer>(ResourcePath);
        }
        set => _instance = value;
    }

    public Template GetStackTypeWithId(int id)
    {
        if (StackTypes.Count == 0) throw new InvalidOperationException("StackTypesContainer lists no holder looks.");
        HolderTemplates.EnsureRegistered();
        // Ids past the end wrap round: with 3 looks, id 4 gives index 1.
        return Templates.Get(StackTypes[MathUtil.Mod(id, StackTypes.Count)]);
    }
}
