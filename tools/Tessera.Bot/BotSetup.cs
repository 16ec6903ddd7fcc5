using Tessera.Engine;

namespace Tessera.Bot;

public static class BotSetup
{
    /// <summary>A fresh player's settings in memory (nothing stored), and a quiet log.</summary>
    public static void Headless()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        PreferenceStore.Current = new InMemoryPreferenceStore();
    }
}
