using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.AppShell;

public sealed class CameraControllerTests : GameTest
{
    [Theory]
    // Zero extent, zoom on, unit grid, aspect 0.5: width 16, height 14 -> 7, but 16 / 0.5 = 32 > 14 -> 16.
    [InlineData(0, 0, 0, 0, 1f, true, 500, 1000, 37f, 16f)]
    // Zoom off, 1080 x 1920, reference size 45: (1920 / 1080) * 45 / (2436 / 1125).
    [InlineData(5, -5, 9, -9, 1f, false, 1080, 1920, 45f, 36.9458f)]
    // The reference screen keeps the reference size.
    [InlineData(0, 0, 0, 0, 1f, false, 1125, 2436, 37f, 37f)]
    // A tall board on a narrow screen: height (10 + 10) / 2 + 7 = 17 rows each way wins over the width's 32 / 2.
    [InlineData(3, -3, 10, -10, 1f, true, 500, 1000, 37f, 17f)]
    // A wide board on grid 2: a = 16 / 2 + 2 = 10, width 40, height 28; 40 / 0.5 = 80 > 28 -> 40.
    [InlineData(8, -8, 0, 0, 2f, true, 500, 1000, 37f, 40f)]
    // Zero grid step: the width is 0, so the reference rule applies even with zoom on.
    [InlineData(8, -8, 4, -4, 0f, true, 1125, 2436, 30f, 30f)]
    public void Size_follows_the_board_extent_and_the_screen_proportions(float maxX, float minX, float maxY,
        float minY, float grid, bool zoom, int width, int height, float reference, float expected)
    {
        var size = CameraController.ComputeSize(new Vector4(maxX, minX, maxY, minY), grid, zoom, width, height,
            reference);
        Assert.Equal(expected, size, 3);
    }

    [Fact]
    public void The_controller_sizes_its_own_camera_and_keeps_the_reference_size()
    {
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 1920;
        var o = new SceneObject("Main Camera");
        var cam = o.AddComponent<Camera>();
        var controller = o.AddComponent<CameraController>();
        Assert.Same(cam, controller.camera);
        Assert.Same(controller, CameraController.Instance);

        GameSettings.IsCameraZoom = false;
        controller.SetOrthographicCameraSizeForDifferentRatio(Vector4.Zero, new BoardSettings { gridLenght = 1f }, 45f);
        Assert.Equal(45f, controller.referenceOrthographicCameraSize);
        Assert.Equal(36.9458f, cam.OrthographicSize, 3);

        GameSettings.IsCameraZoom = true;
        controller.SetOrthographicCameraSizeForDifferentRatio(Vector4.Zero, new BoardSettings { gridLenght = 1f }, 45f);
        // 16 / (1080 / 1920) / 2
        Assert.Equal(16f / (1080f / 1920f) / 2f, cam.OrthographicSize, 3);
    }

    [Fact]
    public void Without_a_camera_the_call_logs_and_changes_nothing_else()
    {
        var controller = new SceneObject("no camera").AddComponent<CameraController>();
        using var log = EngineLog.Capture();
        controller.SetOrthographicCameraSizeForDifferentRatio(Vector4.Zero, new BoardSettings(), 40f);
        Assert.Equal(40f, controller.referenceOrthographicCameraSize);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error);
    }
}
