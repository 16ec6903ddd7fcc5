using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Presentation;

/// <summary>Feeds the engine's ambient clock from the stored switch and quiet period (read every frame).</summary>
public static class AmbientSettings
{
    public static void Bind()
    {
        AmbientMotion.AllowedSource = static () => FeedbackSwitches.AmbientEffects;
        AmbientMotion.QuietSecondsSource = static () => FeedbackSwitches.AmbientQuietSeconds;
    }
}
