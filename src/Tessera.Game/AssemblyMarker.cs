/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Tessera.Game;

internal static class AssemblyMarker { }
