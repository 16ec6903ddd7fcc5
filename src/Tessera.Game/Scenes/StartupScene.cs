using Tessera.Engine;
using Tessera.Game.Startup;

namespace Tessera.Game.Scenes;

/// <summary>The start-up scene (build index 0): the loader, and a splash that lives until the game scene loads.</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string Name = "Startup";

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        var loader = new SceneObject("SceneLoader");
        loader.AddComponent<SceneLoader>();
        Splash.Build();
    }
}
