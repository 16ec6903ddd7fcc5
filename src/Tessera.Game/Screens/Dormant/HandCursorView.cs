/*
 * Each frame moves this object's rect to the pointer and, on press and release, swaps the hand
 * picture and tweens its scale.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens.Dormant;

/// <summary>A hand picture that follows the pointer and presses with it.</summary>
public sealed class HandCursorView : SceneComponent
{
    public float PressedHandScale = 0.75f;
    public float PressedHandTime = 0.2f;
    public float UpHandScale = 1f;
    public float UpHandTime = 0.2f;
    public UiImage? _handImage;
    public string _handNormalSprite = "ui_hand";
    public string _handPressSprite = "ui_hand_pressed";
    public Camera? GameCam;
    public LayoutRect? _parentCanvasRect;
    private LayoutRect? _rectTransform;

    protected override void OnUpdate()
    {
        GameCam ??= Camera.Main;
        _rectTransform ??= SceneObject.GetComponent<LayoutRect>();
        if (GameCam is null || _rectTransform is null || _parentCanvasRect is null) return;
        var p = Input.PointerPosition;
        // Pointer pixels become a 0 to 1 fraction of the camera's view; Math.Max keeps a
        // zero-sized view from dividing by zero.
        var v = new Vector2(p.X / Math.Max(1f, GameCam.PixelWidth), p.Y / Math.Max(1f, GameCam.PixelHeight));
        var size = _parentCanvasRect.Size;
        // Offsets count from the centre: a pointer at a quarter of the width on a 1080 wide parent
        // gives 1080 * (0.25 - 0.5) = -270.
        _rectTransform.AnchoredPosition = new Vector2(size.X * (v.X - 0.5f), size.Y * (v.Y - 0.5f));
        if (_handImage is null) return;
        if (Input.GetPointerDown())
        {
            _handImage.Sprite = _handPressSprite;
            _handImage.Transform.ScaleTo(PressedHandScale, PressedHandTime);
        }
        else if (Input.GetPointerUp())
        {
            _handImage.Sprite = _handNormalSprite;
            // A press tween still running would keep writing the scale, so it is killed before the
            // release tween starts.
            Tween.Kill(_handImage.Transform);
            _handImage.Transform.ScaleTo(UpHandScale, UpHandTime);
        }
    }
}
