using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Match;

/// <summary>The game mode the level manager drives: it builds a level from its layout and difficulty.</summary>
public class GameModeController : SceneComponent
{
    public virtual void StartLevel(LevelProperty levelProperty)
    {
    }
}
