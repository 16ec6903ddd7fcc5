/*
 * Checks that a render fingerprint stays equal while the picture is still and differs once
 * something visible changes. Build makes a small world with a camera, a sprite, a canvas with an
 * image and a label, and an emitter; Apply then makes one named change to it. The tests enable the
 * render list first, step the host so that the list is filled, and hash it with
 * RenderFingerprint.Compute. A second hash, taken after another step, is compared with the first.
 * The later tests cover content that changes over time: particles, ambient decoration and streamed
 * images.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>The hash a drawing host compares to skip a frame whose picture has not changed.</summary>
public sealed class RenderFingerprintTests : EngineTest
{
    /// <summary>
    /// Handles to the parts the tests alter. The camera is absent because Apply reaches it through
    /// Camera.Main.
    /// </summary>
    private sealed record Scene(SpriteRenderer Sprite, UiImage Image, UiText Text, CanvasGroup Group, ParticleEmitter Sparks);

    /// <summary>
    /// The image and the label sit under the CanvasGroup, so fading the group has elements to act
    /// on. The fill starts at 0.5 with type Filled, which lets a later change to 0.6 show.
    /// </summary>
    private static Scene Build()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var sprite = new SceneObject("tile").AddComponent<SpriteRenderer>();
        sprite.Sprite = "tile";
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var group = new SceneObject("group", canvas.Transform).AddComponent<CanvasGroup>();
        var image = new SceneObject("bar", group.Transform).AddComponent<UiImage>();
        image.Sprite = "bar";
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        var text = new SceneObject("label", group.Transform).AddComponent<UiText>();
        text.Text = "Level 3";
        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        return new Scene(sprite, image, text, group, sparks);
    }

    /// <summary>
    /// Each name must match a case label in Apply exactly, because an unknown name throws there. A
    /// new kind of change needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "sprite moved", "sprite scaled", "sprite turned", "sprite recoloured", "sprite image", "sprite hidden",
        "image filled", "image tinted", "image sprite", "text changed", "text resized", "group faded", "camera moved",
        "element moved",
    };

    /// <summary>
    /// Makes one change and does not step the host, so the caller must step before hashing again.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            // The move is tiny on purpose: a shift of 0.01 units must already give a different
            // hash.
            case "sprite moved": s.Sprite.Transform.Position = new Vector3(0.01f, 0, 0); break;
            case "sprite scaled": s.Sprite.Transform.LocalScale = new Vector3(1.1f, 1, 1); break;
            case "sprite turned": s.Sprite.Transform.LocalRotationZ = 3f; break;
            case "sprite recoloured": s.Sprite.Color = new Color(0.9f, 1, 1); break;
            case "sprite image": s.Sprite.Sprite = "tile2"; break;
            case "sprite hidden": s.Sprite.Enabled = false; break;
            case "image filled": s.Image.FillAmount = 0.6f; break;
            case "image tinted": s.Image.StateTint = new Color(0.8f, 0.8f, 0.8f); break;
            case "image sprite": s.Image.Sprite = "bar2"; break;
            case "text changed": s.Text.Text = "Level 4"; break;
            case "text resized": s.Text.FontSize = 61f; break;
            case "group faded": s.Group.Alpha = 0.5f; break;
            // Relies on Build having made a camera; with none, Camera.Main would have nothing to
            // move.
            case "camera moved": Camera.Main!.Transform.Position = new Vector3(0, 0.5f, 0); break;
            case "element moved": s.Image.Transform.LocalPosition = new Vector3(2, 0, 0); break;
            // Stops a misspelt name from passing through as a scene that was never changed.
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void A_still_scene_keeps_its_fingerprint_across_steps()
    {
        Build();
        var list = Host.EnableRenderList();
        Host.Step(0.1f);
        var a = RenderFingerprint.Compute(list);
        // Two more steps let time pass without any change, so a hash that took in the clock or the
        // frame count would fail here.
        Host.Step(0.1f);
        Host.Step(0.1f);
        Assert.Equal(a, RenderFingerprint.Compute(list));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_visible_change_changes_the_fingerprint(string change)
    {
        var s = Build();
        var list = Host.EnableRenderList();
        Host.Step(0.1f);
        var before = RenderFingerprint.Compute(list);
        Apply(s, change);
        Host.Step(0.1f);
        Assert.NotEqual(before, RenderFingerprint.Compute(list));
    }

    [Fact]
    public void Live_particles_change_it_on_every_frame_until_they_die()
    {
        var s = Build();
        // With lifetimes of 0.2 to 0.25 s, the particles are 0.05 s and then 0.1 s old at the two
        // hashes below, so both see live ones.
        s.Sparks.LifetimeMin = 0.2f;
        s.Sparks.LifetimeMax = 0.25f;
        var list = Host.EnableRenderList();
        Host.Step(0.1f);
        s.Sparks.Emit(5);
        Host.Step(0.05f);
        var a = RenderFingerprint.Compute(list);
        Host.Step(0.05f);
        Assert.NotEqual(a, RenderFingerprint.Compute(list));

        // Twenty steps of 0.1 s add 2 s, well past the longest lifetime of 0.25 s, so the emitter
        // must be empty and the hash must settle again.
        for (var i = 0; i < 20; i++) Host.Step(0.1f);
        Assert.Equal(0, s.Sparks.ParticleCount);
        var still = RenderFingerprint.Compute(list);
        Host.Step(0.1f);
        Assert.Equal(still, RenderFingerprint.Compute(list));
    }

    [Fact]
    public void The_hash_without_ambient_ignores_only_decoration()
    {
        var s = Build();
        var decor = new SceneObject("decor");
        // The flag is set on the parent alone; the petal below it must count as decoration through
        // its ancestor.
        decor.AmbientDecoration = true;
        var petal = new SceneObject("petal", decor.Transform).AddComponent<SpriteRenderer>();
        petal.Sprite = "petal";
        // An emitter carries its own Ambient flag, so this covers the second way of marking
        // decoration.
        s.Sparks.Ambient = true;
        var list = Host.EnableRenderList();
        Host.Step(0.1f);
        // The return value covers the whole list, while the out value leaves ambient content out.
        var all = RenderFingerprint.Compute(list, out var rest);

        // Decoration moves: the whole hash changes, the rest does not.
        petal.Transform.LocalRotationZ = 12f;
        s.Sparks.Emit(3);
        Host.Step(0.1f);
        var all2 = RenderFingerprint.Compute(list, out var rest2);
        Assert.NotEqual(all, all2);
        Assert.Equal(rest, rest2);

        // Gameplay moves: both change.
        s.Sprite.Transform.Position = new Vector3(1, 0, 0);
        Host.Step(0.1f);
        var all3 = RenderFingerprint.Compute(list, out var rest3);
        Assert.NotEqual(all2, all3);
        Assert.NotEqual(rest2, rest3);
    }

    [Fact]
    public void A_video_changes_it_when_a_new_frame_arrives_not_on_every_step()
    {
        Build();
        var canvas = new SceneObject("ads").AddComponent<Canvas>();
        var video = new SceneObject("video", canvas.Transform).AddComponent<UiStreamedImage>();
        video.Source = new StreamedImage();
        // A 2 by 2 frame at four bytes a pixel takes 16 bytes.
        video.Source.SetFrame(new byte[16], 2, 2);
        var list = Host.EnableRenderList();
        Host.Step(0.1f);
        var a = RenderFingerprint.Compute(list);
        Host.Step(0.1f);
        Assert.Equal(a, RenderFingerprint.Compute(list));
        // The new buffer has the same size and the same bytes as the last, so the hash must react
        // to the arrival of a frame and not to its pixels.
        video.Source.SetFrame(new byte[16], 2, 2);
        Host.Step(0.1f);
        Assert.NotEqual(a, RenderFingerprint.Compute(list));
    }
}
