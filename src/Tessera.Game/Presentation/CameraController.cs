using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Presentation;

/// <summary>
/// Sizes the orthographic camera on its object so that the current board fits the screen, whatever its
/// proportions. Sized only when asked (scene start and level start); a later change of window shape is not followed.
/// </summary>
public sealed class CameraController : MonoSingleton<CameraController>
{
    public int referenceWidth = ReferenceScreen.Width;
    public int referenceHeight = ReferenceScreen.Height;
    public float referenceOrthographicCameraSize = 37f;
    public Camera? camera;

    protected override void OnCreate()
    {
        camera = GetComponent<Camera>();
        Listen(() => LevelEvents.BoardExtentChanged += FitBoard, () => LevelEvents.BoardExtentChanged -= FitBoard);
    }

    /// <summary>Sizes the camera to a board extent with the stored largest camera size.</summary>
    public void FitBoard(Vector4 extent)
    {
        var settings = BoardSettingsContainer.Current;
        if (settings is null) return;
        SetOrthographicCameraSizeForDifferentRatio(extent, settings, GameSettings.MaxCameraSize);
    }

    /// <summary>
    /// <paramref name="boardLayoutSize"/> is the layout's extent (largest column, smallest column, largest row,
    /// smallest row, each taken together with 0).
    /// </summary>
    public void SetOrthographicCameraSizeForDifferentRatio(Vector4 boardLayoutSize, BoardSettings boardSettings,
        float refOrthSize)
    {
        referenceOrthographicCameraSize = refOrthSize;
        // A scene builder may size the camera before the creation step has run.
        if (!camera.Alive()) camera = GetComponent<Camera>();
        if (!camera.Alive())
        {
            EngineLog.Error("CameraController has no camera on its object.");
            return;
        }
        camera!.OrthographicSize = ComputeSize(boardLayoutSize, boardSettings.gridLenght, GameSettings.IsCameraZoom,
            camera.PixelWidth, camera.PixelHeight, referenceOrthographicCameraSize, referenceWidth, referenceHeight);
    }

    /// <summary>The orthographic size for a board extent on a screen of the given pixel size.</summary>
    public static float ComputeSize(Vector4 extent, float gridLength, bool zoom, int pixelWidth, int pixelHeight,
        float referenceSize, int referenceWidth = ReferenceScreen.Width, int referenceHeight = ReferenceScreen.Height)
    {
        var a = MathF.Max(8f, (extent.X - extent.Y) * 0.5f + 1f + 1f);
        var width = a * gridLength * 2f;
        if (width == 0f || !zoom)
        {
            if (pixelWidth <= 0 || pixelHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0)
                return referenceSize;
            return (float)pixelHeight / pixelWidth * referenceSize / ((float)referenceHeight / referenceWidth);
        }
        var height = MathF.Abs(((extent.Z - extent.W) * 0.5f + 1f + 6f) * gridLength * 2f);
        var size = height / 2f;
        var aspect = pixelHeight <= 0 ? 1f : (float)pixelWidth / pixelHeight;
        // A narrow screen: the board's width decides instead of its height.
        if (aspect > 0f && MathF.Abs(width) / aspect > height) size = MathF.Abs(width) / aspect / 2f;
        return size;
    }
}
