using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Match;

public static class BasicDirections
{
    public enum Directions
    {
        Up = 0,
        Right = 1,
        Down = 2,
        Left = 3,
    }
}

/// <summary>Where holder slot i is: from the slot-0 point, two grid steps per slot along the holder's direction.</summary>
public sealed class StackPositionCalculator : SceneComponent
{
    public BoardSettings? boardSettings;
    public float posMultiplier = 1f;
    public Transform startingTransform = null!;
    public BasicDirections.Directions stackDirection = BasicDirections.Directions.Left;
    /// <summary>
    /// When above 0, the slot-0 point is placed so that this many slots are centred on the look's origin; the
    /// holder frames are drawn that way, whatever the grid step.
    /// </summary>
    public int centredSlotCount;

    public void initialize(BoardSettings bs)
    {
        boardSettings = bs;
        if (centredSlotCount > 0 && startingTransform is not null)
            startingTransform.LocalPosition = -Direction(stackDirection) * (SlotPitch * (centredSlotCount - 1) / 2f);
    }

    /// <summary>Distance between neighbouring slots in world units.</summary>
    public float SlotPitch => posMultiplier * 2f * (boardSettings?.gridLenght ?? 1f);

    public Vector3 CalculatePos(int index)
    {
        var origin = (startingTransform ?? Transform).Position;
        return origin + Direction(stackDirection) * (SlotPitch * index);
    }

    public static Vector3 Direction(BasicDirections.Directions d) => d switch
    {
        BasicDirections.Directions.Up => Vector3.UnitY,
        BasicDirections.Directions.Right => Vector3.UnitX,
        BasicDirections.Directions.Down => -Vector3.UnitY,
        _ => -Vector3.UnitX,
    };
}

/// <summary>Root of one holder look.</summary>
public sealed class StackTypeController : SceneComponent
{
    public StackPositionCalculator stackPositionCalculator = null!;
}
