/*
 * Declares one internal type without members, whose typeof leads to this assembly.
 */
namespace KBX.Core;

internal static class AssemblyMarker { }
