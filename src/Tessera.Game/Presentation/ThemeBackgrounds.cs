using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Builds theme backgrounds. A theme names its background; a template registered under that name builds it,
/// otherwise the standard background is built around the sprite of that name: the picture covering the view and
/// a slow drift of faint sparks (on the ambient clock: it settles when nobody plays).
/// </summary>
public static class ThemeBackgrounds
{
    /// <summary>Instantiates the background named <paramref name="name"/> under <paramref name="parent"/>, or null.</summary>
    public static SceneObject? Instantiate(string name, Transform? parent)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Templates.TryGet(name, out var template)) return SceneObject.Instantiate(template, parent);
        if (!Resources.SpriteExists(name)) return null;
        return BuildStandard(name, parent);
    }

    /// <summary>The standard background around one full-screen picture.</summary>
    public static SceneObject BuildStandard(string sprite, Transform? parent)
    {
        var root = new SceneObject(sprite, parent);
        root.SetActive(false);
        var picture = new SceneObject("Picture", root.Transform);
        var r = picture.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = new Vector2(BackGroundController.ReferenceWidth, BackGroundController.ReferenceHeight);
        r.SortingOrder = BackGroundController.BackSortingOrder;

        var sparks = new SceneObject("Sparks", root.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, -BackGroundController.ReferenceHeight * 0.5f, 0f);
        var e = sparks.AddComponent<ParticleEmitter>();
        e.Sprite = "fx_spark";
        e.SortingOrder = BackGroundController.BackSortingOrder + 1;
        e.Loop = true;
        // Decoration: the drift slows to a still picture when nobody plays (AmbientMotion).
        e.Ambient = true;
        e.PlayOnEnable = true;
        e.BurstCount = 0;
        e.Rate = 1.5f;
        e.VelocityMin = new Vector2(-30f, 60f);
        e.VelocityMax = new Vector2(30f, 140f);
        e.SpawnArea = new Vector2(BackGroundController.ReferenceWidth, 0f);
        e.LifetimeMin = 12f;
        e.LifetimeMax = 18f;
        e.StartSize = 40f;
        e.EndSize = 10f;
        e.StartColor = Color.White.WithAlpha(0.35f);
        e.EndColor = Color.White.WithAlpha(0f);
        e.Seed(StableHash(sprite));
        root.AddComponent<BackGroundController>();
        root.SetActive(true);
        return root;
    }

    // string.GetHashCode differs per process; the drift should look the same on every run.
    private static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return h;
    }
}
