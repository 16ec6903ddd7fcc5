/*
 * Gives code inside this assembly a memberless type to name, as in typeof.
 */
namespace Tessera.Platform;

internal static class AssemblyMarker { }
