/*
 * Declares an empty internal static class, with no members or behaviour.
 */
namespace Tessera.Engine.Desktop;

internal static class AssemblyMarker { }
