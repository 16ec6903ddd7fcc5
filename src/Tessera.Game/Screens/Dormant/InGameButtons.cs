/*
 * Forwards the restart press to the level manager, and does nothing without one.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;

namespace Tessera.Game.Screens.Dormant;

public sealed class InGameButtons : SceneComponent
{
    public void OnRestartLevelPressed() => LevelManager.Instance?.RestartLevel();
}
