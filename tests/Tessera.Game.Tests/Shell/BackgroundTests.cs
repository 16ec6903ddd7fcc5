/*
 * Exercises the background manager through ThemeManager: setting a theme makes the manager build a
 * background, show it at once or cross-fade to it, and fit it to the camera. The constructor sets
 * up a tagged camera and the manager before any theme is set, because the manager reacts to theme
 * changes as they happen. Alpha and the current background can be read straight after SetTheme,
 * while placement, scaling and the fade need frames to run.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.AppShell;

public sealed class BackgroundTests : GameTest
{
    private readonly BackGroundManager _manager;
    private readonly Camera _camera;

    public BackgroundTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        _camera.OrthographicSize = 20f;
        _manager = new SceneObject("Background").AddComponent<BackGroundManager>();
    }

    private static List<BackGroundController> Backgrounds() => SceneObject.FindObjectsOfType<BackGroundController>();

    /// <summary>
    /// Reads the first sprite renderer below the background, which is taken to be the main picture
    /// rather than decoration.
    /// </summary>
    private static string? Picture(BackGroundController bg) =>
        bg.SceneObject.GetComponentsInChildren<SpriteRenderer>().First().Sprite;

    [Fact]
    public void The_first_theme_shows_at_once_and_covers_the_camera_view_behind_the_board()
    {
        ThemeManager.SetTheme(4, initial: true);
        var bg = Assert.Single(Backgrounds());
        Assert.Same(bg, _manager.backGround);
        Assert.Same(ThemeManager.CurThemeData, _manager.curThemeData);
        Assert.Equal("theme_4_bg", Picture(bg));
        Assert.Equal(1f, bg.Alpha);

        // Depth and scale are checked only after a frame has run.
        Host.RunFrames(1);
        Assert.Equal(40f, bg.Transform.Position.Z);
        // The view is 40 high and 40 * 450 / 975 wide; the reference picture covers both.
        var r = bg.SceneObject.GetComponentsInChildren<SpriteRenderer>().First();
        // World size is the sprite's own size times its scale in the scene. The view to cover is
        // 40 high and about 18.46 wide.
        var shown = r.Size * new Vector2(bg.Transform.LossyScale.X, bg.Transform.LossyScale.Y);
        Assert.True(shown.Y >= 40f - 1e-3f && shown.X >= 40f * 450f / 975f - 1e-3f, $"shown {shown}");
        Assert.True(r.SortingOrder < 0);

        // Half-height 30 makes the view 60 high, and the next frame must rescale the picture to
        // match.
        _camera.OrthographicSize = 30f;
        Host.RunFrames(1);
        Assert.Equal(60f, r.Size.Y * bg.Transform.LossyScale.Y, 2);
    }

    [Fact]
    public void Claiming_the_theme_already_shown_leaves_the_background_untouched()
    {
        ThemeManager.SetTheme(2, initial: true);
        var bg = _manager.backGround;
        ThemeManager.SetTheme(2, initial: false);
        // Two seconds is longer than a cross-fade, so a replacement started by mistake would have
        // finished and swapped the object.
        Host.RunFor(2f);
        Assert.Same(bg, Assert.Single(Backgrounds()));
        Assert.Equal(1f, bg!.Alpha);
    }

    [Fact]
    public void A_new_theme_cross_fades_over_one_second_and_the_old_background_is_then_destroyed()
    {
        ThemeManager.SetTheme(0, initial: true);
        var old = _manager.backGround!;
        ThemeManager.SetTheme(1, initial: false);
        var fresh = _manager.backGround!;
        Assert.NotSame(old, fresh);
        Assert.Equal("theme_1_bg", Picture(fresh));
        Assert.Equal(0f, fresh.Alpha);

        // Halfway through, both backgrounds exist. The wide ranges only ask that each is partly
        // faded, without fixing the curve.
        Host.RunFor(0.5f);
        Assert.Equal(2, Backgrounds().Count);
        Assert.InRange(fresh.Alpha, 0.2f, 0.99f);
        Assert.InRange(old.Alpha, 0.01f, 0.8f);

        // This brings the total to 1.1 s, just past the one-second fade, when the old object must
        // be gone.
        Host.RunFor(0.6f);
        Assert.Equal(1f, fresh.Alpha);
        Assert.False(old.IsAlive);
        Assert.Same(fresh, Assert.Single(Backgrounds()));
        // The sprites carry the fade.
        Assert.All(fresh.SceneObject.GetComponentsInChildren<SpriteRenderer>(), s => Assert.Equal(1f, s.Color.A));
    }

    [Fact]
    public void Preparing_a_theme_stops_the_particle_effects_of_the_current_background()
    {
        ThemeManager.SetTheme(3, initial: true);
        // The emitters are collected before the call because the search afterwards no longer
        // returns them once their objects are inactive.
        var emitters = _manager.backGround!.SceneObject.GetComponentsInChildren<ParticleEmitter>();
        Assert.NotEmpty(emitters);
        ThemeManager.PrepareTheme();
        Assert.All(emitters, e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.Empty(_manager.backGround!.SceneObject.GetComponentsInChildren<ParticleEmitter>());
    }

    [Fact]
    public void A_registered_template_wins_over_the_standard_background_and_a_missing_one_is_logged()
    {
        Templates.Register("custom_bg", () =>
        {
            var o = new SceneObject("custom");
            o.AddComponent<BackGroundController>();
            return o;
        });
        // Ids 50 and 51 lie outside the drawn themes, so these registered entries do not replace a
        // real one.
        Resources.Register(ThemeData.ResourcePath(50), new ThemeData { themeName = "Custom", BackGroundObject = "custom_bg" });
        Resources.Register(ThemeData.ResourcePath(51), new ThemeData { themeName = "Lost", BackGroundObject = "no_such_bg" });

        ThemeManager.SetTheme(50, initial: true);
        Assert.Equal("custom", _manager.backGround!.Name);

        // Capture has to start before SetTheme, which logs the missing template during the call.
        using var log = EngineLog.Capture();
        ThemeManager.SetTheme(51, initial: false);
        Assert.Null(_manager.backGround);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("no_such_bg"));
        // Even with no successor, the old background is removed within the usual fade time.
        Host.RunFor(1.1f);
        Assert.Empty(Backgrounds());
    }

    [Fact]
    public void The_manager_stops_listening_when_destroyed()
    {
        SceneObject.Destroy(_manager.SceneObject);
        // A frame runs so that the destruction takes effect before the theme changes.
        Host.RunFrames(1);
        ThemeManager.SetTheme(0, initial: true);
        Assert.Empty(Backgrounds());
    }
}
