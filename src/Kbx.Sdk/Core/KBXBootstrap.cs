using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// Creates the SDK's scene objects from their templates before the first scene loads: the main component, then
/// the review panel, the consent screens and the banner backdrop when their components have registered templates.
/// Every object is kept across scene loads.
/// </summary>
public static class KBXBootstrap
{
    public static readonly IReadOnlyList<string> TemplatePaths =
        [KBX.TemplatePath, "Prefabs/RateUS", "Prefabs/GDPRCanvas", "Prefabs/BannerBackground"];

    /// <summary>Registers the main component's template unless one is registered already.</summary>
    public static void RegisterTemplates()
    {
        if (Templates.Exists(KBX.TemplatePath)) return;
        Templates.Register(KBX.TemplatePath, () =>
        {
            var obj = new SceneObject(KBX.ObjectName);
            obj.AddComponent<KBX>();
            return obj;
        });
    }

    public static void CreateSceneObjects()
    {
        RegisterTemplates();
        foreach (var path in TemplatePaths)
        {
            if (path == KBX.TemplatePath && KBX.HasInstance) continue;
            if (!Templates.Exists(path))
            {
                Log.Instance.Debug("No template at " + path + "; its object is not created.", "KBXBootstrap");
                continue;
            }
            var obj = SceneObject.Instantiate(path);
            SceneObject.DontDestroyOnLoad(obj);
        }
    }
}
