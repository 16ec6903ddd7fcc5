namespace Tessera.Engine;

/// <summary>The type a stored value was written as.</summary>
public enum PreferenceKind { Int, Float, Text, Bool }
