/*
 * A pause screen that adds nothing to what BlockingScreen already does.
 */
using Tessera.Engine;

namespace Tessera.Game.Screens.Dormant;

public sealed class PauseScreen : BlockingScreen;
