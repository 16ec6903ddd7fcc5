namespace Tessera.Game.Settings;

/// <summary>One level: the layout it uses and its difficulty.</summary>
public sealed record LevelProperty(int boardLayoutId, int difficulty);
