using Tessera.Engine;

namespace Tessera.Game.Screens.Dormant;

/// <summary>Base behaviour only; no flow opens these.</summary>
public sealed class FortuneWheelScreen : Screen;
