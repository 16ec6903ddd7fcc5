/*
 * Creates interface objects in one call each: a scene object under the given parent, its layout
 * rectangle, then the component that draws or reacts. Image and Text build on Node, FullImage on
 * Stretch, and Button on Image, so the placement rules live in Node and Stretch. The methods keep
 * no state; callers set whatever else they need on the returned component.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>Small constructors for interface trees built in code (canvas units: 1125 × 2436 reference).</summary>
public static class UiBuild
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing upwards: Top is half way across at y 1,
    /// Bottom at y 0.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static Canvas Canvas(string name, int sortingOrder, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent?.Transform);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        // A canvas inside another needs OverrideSorting for its own sortingOrder to count, and is
        // stretched over its parent; without a parent it is a root canvas and neither applies.
        if (parent is not null)
        {
            c.OverrideSorting = true;
            c.Rect.Stretch();
        }
        return c;
    }

    public static LayoutRect Node(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent?.Transform);
        return o.AddComponent<LayoutRect>().Place(anchor, position, size, Center);
    }

    public static LayoutRect Stretch(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent?.Transform);
        return o.AddComponent<LayoutRect>().Stretch();
    }

    public static UiImage Image(string name, SceneObject parent, string? sprite, Vector2 anchor, Vector2 position,
        Vector2 size, Color? color = null)
    {
        var rect = Node(name, parent, anchor, position, size);
        var img = rect.SceneObject.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static UiImage FullImage(string name, SceneObject parent, string? sprite, Color color)
    {
        var rect = Stretch(name, parent);
        var img = rect.SceneObject.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// The font choice looks for a UiButton on the parent itself, so a label must be created after
    /// its button and directly below it. The text ignores raycasts, so a press on it reaches what
    /// lies behind.
    /// </summary>
    public static UiText Text(string name, SceneObject parent, string text, float fontSize, Vector2 anchor,
        Vector2 position, Vector2 size, Color color, Color? outline = null)
    {
        var rect = Node(name, parent, anchor, position, size);
        var t = rect.SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.RaycastTarget = false;
        t.ShrinkToFit = true;
        // Titles (outlined) and button labels take the rounded display face; plain body text keeps the sans.
        t.DisplayFont = outline is not null || parent.GetComponent<UiButton>() is not null;
        if (outline is { } o)
        {
            t.OutlineColor = o;
            // The outline grows with the nominal font size: 58 gives a width of 3.48.
            t.OutlineWidth = fontSize * 0.06f;
        }
        return t;
    }

    /// <summary>A button drawn by one image; the click runs <paramref name="onClick"/>.</summary>
    public static UiButton Button(string name, SceneObject parent, string? sprite, Vector2 anchor, Vector2 position,
        Vector2 size, Action onClick)
    {
        var img = Image(name, parent, sprite, anchor, position, size);
        var b = img.SceneObject.AddComponent<UiButton>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The canvas point (origin at the canvas centre) of a rectangle's centre, for tests and clicks.</summary>
    public static Vector2 ScreenCenter(LayoutRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (0, 0) and (100,
        // 40) give (50, 20).
        return (c[0] + c[2]) * 0.5f;
    }
}
