/*
 * Places a world object where an interface element appears on screen. It moves once on start and
 * again at each level start, not every frame, so an element that moves in between is not followed.
 * The path runs from the element's corners to their mean, through the main camera to a world
 * point, plus an offset.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Presentation;

namespace Tessera.Game.Screens.Dormant;

/// <summary>Pins a world object to an interface element (for example effects that start at a button).</summary>
public class UiPositionDependentObject : SceneComponent
{
    public LayoutRect? refRectTransfom;
    public Vector3 offsetVector;
    public bool animation;
    protected override void OnCreate()
    {
        // LevelStarted is static and would keep this object referenced, so the subscription is
        // handed over together with its removal.
        Listen(() => LevelManager.LevelStarted += OnLevelStarted, () => LevelManager.LevelStarted -= OnLevelStarted);
    }

    protected override void OnStart() => MoveToDesiredPos();

    public virtual void OnLevelStarted(int li) => MoveToDesiredPos();

    public void MoveToDesiredPos()
    {
        if (refRectTransfom is null || Camera.Main is not { } cam) return;
        var c = GetScreenCoordinates(refRectTransfom);
        // Depth comes from the element, not the camera; offsetVector is added afterwards and can
        // shift it.
        var world = cam.ScreenToWorldPoint(c) with { Z = refRectTransfom.Transform.Position.Z };
        Transform.Position = world + offsetVector;
    }

    public Vector2 GetScreenCoordinates(LayoutRect uiElement)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        uiElement.GetWorldCorners(corners);
        return (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
    }

    public static Vector3 RectPosToWorldPos(Vector2 rectPos)
    {
        var cam = CameraController.Instance?.GetComponent<Camera>() ?? Camera.Main;
        if (cam is null) return Vector3.Zero;
        var w = cam.ScreenToWorldPoint(rectPos);
        return w with { Z = 0f };
    }
}
