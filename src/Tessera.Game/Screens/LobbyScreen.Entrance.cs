using Tessera.Engine;

namespace Tessera.Game.Screens;

public sealed partial class LobbyScreen
{
    /// <summary>
    /// The start button stands at full size as soon as the lobby opens, without its delay and pop-in
    /// (`--lobby-at-once`: scripted runs and window tests that only pass through the lobby). Off in a plain run.
    /// </summary>
    public static bool ButtonAtOnce { get; set; }

    static LobbyScreen() => StaticState.Register(() => ButtonAtOnce = false);
}
