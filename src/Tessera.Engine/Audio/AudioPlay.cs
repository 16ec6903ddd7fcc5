namespace Tessera.Engine;

/// <summary>A record of one play, for tests and the debug console.</summary>
public readonly record struct AudioPlay(string SourceName, string ClipName, float Volume, float Pitch, double RealTime);
