/*
 * Builds a small interactive scene for trying out the engine host: world-space tiles, a canvas and
 * click effects. Register ties a builder to a scene index, and that builder defines the tile layer
 * first, then makes the camera, board, click handler and canvas. Tiles carry a collider and a
 * DemoTile with their grid position, which TileClicks reads back from a pointer hit to report the
 * tile, tint its face and move one shared burst there. The canvas button works apart from this,
 * through a listener with its own counter and emitter.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Sandbox;

/// <summary>
/// A scene that exercises the desktop host: three offset layers of tiles (base, face and icon sprites with
/// sorting orders), a canvas with a half-filled bar, a label and a button, and particle bursts on clicks.
/// A press on a tile prints "hit tile layer=L col=C row=R" to standard output; a click on the button prints
/// "button clicked N".
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The scene is registered under this index and Program passes it as the first scene, so it has
    /// to differ from those of the other registered scenes, such as 98 and 96.
    /// </summary>
    public const int BuildIndex = 99;
    public const float CameraSize = 8f;
    public const float TileSize = 1.2f;
    public static readonly Color Background = Color.FromHex("#1E3640");
    public static readonly Color BarFill = Color.FromHex("#3CC850");
    public static readonly Color BarBack = Color.FromHex("#2A2F45");
    public static readonly Color ButtonColor = Color.FromHex("#3B7BE0");

    /// <summary>Registers the scene. <paramref name="tiles"/> 0 is the small hand-made board; more fills a grid.</summary>
    public static void Register(EngineHost host, int tiles) =>
        host.Scenes.Register(BuildIndex, "Demo", _ => Build(tiles));

    private static void Build(int tileCount)
    {
        // Must come before the tiles are made: AddTile looks the layer up by name, and TileClicks
        // builds its raycast mask from the same name.
        Layers.Define(8, "Tile");
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = CameraSize;
        cam.BackgroundColor = Background;
        camObj.Transform.Position = new Vector3(0, 0, -10);

        var look = PickLook();
        var icons = PickIcons();
        var board = new SceneObject("Board");
        var burst = NewWorldBurst();
        if (tileCount <= 0) BuildSmallBoard(board.Transform, look, icons);
        else BuildGridBoard(board.Transform, look, icons, tileCount);

        // Init follows at once because OnUpdate uses the camera and the burst without a null
        // check.
        board.AddComponent<TileClicks>().Init(cam, burst);
        BuildCanvas();
    }

    /// <summary>
    /// Face and base are chosen as a pair: if either sprite is missing, both fall back to DemoArt.
    /// AddTile compares the face name to pick its offsets and sizes, so a mixed pair would be laid
    /// out wrongly.
    /// </summary>
    private static (string Face, string Base) PickLook() =>
        Resources.SpriteExists("tile_ivory_face") && Resources.SpriteExists("tile_ivory_base")
            ? ("tile_ivory_face", "tile_ivory_base")
            : (DemoArt.Face, DemoArt.Base);

    private static string[] PickIcons()
    {
        string[] real = { "icon_apple", "icon_orange", "icon_banana", "icon_leaf", "icon_drop", "icon_grape" };
        // One missing icon switches the whole set to the DemoArt icons. The board builders index
        // modulo the array length, so the result must not be empty.
        return real.All(Resources.SpriteExists) ? real : Enumerable.Range(0, DemoArt.IconCount).Select(DemoArt.Icon).ToArray();
    }

    /// <summary>5×5, 4×4 and 3×3 tiles: the middle layer sits half a tile off the others.</summary>
    private static void BuildSmallBoard(Transform parent, (string Face, string Base) look, string[] icons)
    {
        // Runs on across the layers, so the icons are dealt in one unbroken cycle over 25 + 16 + 9
        // = 50 tiles. With six icons, layer 1 starts at 25 % 6 = 1.
        var n = 0;
        for (var layer = 0; layer < 3; layer++)
        {
            var side = 5 - layer;
            // Centres the grid on the parent. Side 5 gives 4 * 1.2 / 2 = 2.4, so columns run from
            // -2.4 to 2.4; side 4 gives 1.8, which puts its tiles over the corners where four
            // lower tiles meet.
            var offset = (side - 1) * TileSize / 2f;
            for (var row = 0; row < side; row++)
                for (var col = 0; col < side; col++)
                    AddTile(parent, layer, col, row, new Vector2(col * TileSize - offset, row * TileSize - offset), TileSize,
                        look, icons[n++ % icons.Length]);
        }
    }

    /// <summary>A third of the tiles on each layer, in square grids that fit the view.</summary>
    private static void BuildGridBoard(Transform parent, (string Face, string Base) look, string[] icons, int count)
    {
        // Rounds up, so three layers have room for the full count. For 20 tiles this is 22 / 3 =
        // 7, and the layers receive 7, 7 and 6.
        var perLayer = (count + 2) / 3;
        // The smallest square that holds a layer: 7 tiles need side 3, with one tile in the last
        // row.
        var side = (int)Math.Ceiling(Math.Sqrt(perLayer));
        // Tiles keep their normal size up to side 4; from side 5 they shrink (5.6 / 5 = 1.12),
        // which holds the grid at 5.6 units wide.
        var size = MathF.Min(TileSize, 5.6f / side);
        var placed = 0;
        // Testing placed in both loops stops at the exact total. With count 4, perLayer is 2, so
        // two layers use up the tiles and the third is not started.
        for (var layer = 0; layer < 3 && placed < count; layer++)
        {
            // Layers a third of a tile apart, the middle one centred.
            var offset = (side - 1) * size / 2f - (layer - 1) * size / 3f;
            for (var i = 0; i < perLayer && placed < count; i++, placed++)
            {
                int col = i % side, row = i / side;
                AddTile(parent, layer, col, row, new Vector2(col * size - offset, row * size - offset), size, look,
                    icons[placed % icons.Length]);
            }
        }
    }

    private static void AddTile(Transform parent, int layer, int col, int row, Vector2 pos, float size,
        (string Face, string Base) look, string icon)
    {
        var tile = new SceneObject($"Tile L{layer} {col},{row}", parent) { Layer = Layers.NameToLayer("Tile") };
        // Higher layers are nearer the camera (smaller z) and draw later.
        tile.Transform.LocalPosition = new Vector3(pos, -layer);
        // The collider is as wide as the spacing between tiles, so neighbours on a layer touch and
        // a press between two faces still hits a tile.
        tile.AddComponent<BoxCollider>().Size = new Vector2(size, size);
        tile.AddComponent<DemoTile>().Set(layer, col, row);
        // Steps of ten leave room for a tile's three sprites: layer 0 uses 0 to 2 and layer 1 uses
        // 10 to 12, so a higher tile covers even the icons below it.
        var order = layer * 10;
        if (look.Face == DemoArt.Face)
        {
            // Stand-in art: a plain slab offset below-right of the face.
            AddSprite(tile.Transform, "Base", look.Base, order, new Vector2(size * 0.08f, -size * 0.1f), size);
            // TileClicks finds this child by the name "Face" to tint it, so both branches must
            // keep that name.
            AddSprite(tile.Transform, "Face", look.Face, order + 1, Vector2.Zero, size * 0.96f);
            AddSprite(tile.Transform, "Icon", icon, order + 2, Vector2.Zero, size * 0.62f);
        }
        else
        {
            // The drawn looks share one centre; the base canvas is 208/160 of the face (thickness and shadow).
            AddSprite(tile.Transform, "Base", look.Base, order, Vector2.Zero, size * 1.3f);
            AddSprite(tile.Transform, "Face", look.Face, order + 1, Vector2.Zero, size);
            AddSprite(tile.Transform, "Icon", icon, order + 2, Vector2.Zero, size * 0.72f);
        }
    }

    private static void AddSprite(Transform parent, string name, string sprite, int order, Vector2 offset, float size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Size = new Vector2(size, size);
    }

    private static ParticleEmitter NewWorldBurst()
    {
        var e = new SceneObject("Tile Burst").AddComponent<ParticleEmitter>();
        e.Sprite = Resources.SpriteExists("fx_spark") ? "fx_spark" : DemoArt.Spark;
        // Above the highest tile sprite, the icon on layer 2 at 22.
        e.SortingOrder = 100;
        e.BurstCount = 24;
        e.RadialSpeedMin = 1.5f;
        e.RadialSpeedMax = 4f;
        // Equal bounds of zero add no directed velocity, so particles start with radial speed
        // alone and gravity then bends them down.
        e.VelocityMin = e.VelocityMax = Vector2.Zero;
        e.Gravity = new Vector2(0, -6f);
        e.LifetimeMin = 0.4f;
        e.LifetimeMax = 0.8f;
        e.StartSize = 0.35f;
        e.EndSize = 0.05f;
        e.StartColor = Color.FromHex("#FFE680");
        e.EndColor = Color.FromHex("#FF8040").WithAlpha(0);
        e.Duration = 0;
        return e;
    }

    // ---- canvas --------------------------------------------------------------------------------------------

    /// <summary>Bar: top centre, 250 units down, 900×80, half filled. Button: bottom centre, 300 up, 600×180.</summary>
    private static void BuildCanvas()
    {
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        var root = canvasObj.Transform;

        var barBack = Image(root, "Bar", null, BarBack);
        barBack.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(900, 80), new Vector2(0.5f, 0.5f));
        var fill = Image(barBack.Transform, "Fill", null, BarFill);
        fill.Rect.Stretch(8, 8, 8, 8);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.5f;

        var title = Text(root, "Title", "TESSERA", 110, Color.White);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1000, 140), new Vector2(0.5f, 0.5f));
        title.ShadowColor = new Color(0, 0, 0, 0.5f);

        var status = Text(root, "Status", "TAP A TILE", 56, Color.FromHex("#E8F0F0"));
        status.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(1000, 80), new Vector2(0.5f, 0.5f));

        var button = Image(root, "Button", null, ButtonColor);
        button.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(600, 180), new Vector2(0.5f, 0.5f));
        var label = Text(button.Transform, "Label", "PRESS ME", 70, Color.White);
        label.Rect.Stretch();
        // The label is stretched over the whole button, so it must not take the pointer in the
        // button's place.
        label.RaycastTarget = false;
        label.OutlineColor = new Color(0.1f, 0.2f, 0.5f);
        var b = button.SceneObject.AddComponent<UiButton>();

        var burst = new SceneObject("Button Burst", button.Transform).AddComponent<ParticleEmitter>();
        burst.Sprite = Resources.SpriteExists("fx_spark") ? "fx_spark" : DemoArt.Spark;
        burst.BurstCount = 30;
        burst.VelocityMin = burst.VelocityMax = Vector2.Zero;
        // Speeds, gravity and sizes are over a hundred times those of the tile burst because this
        // emitter sits under the button, in a canvas where the button is 600 units wide.
        burst.RadialSpeedMin = 300;
        burst.RadialSpeedMax = 700;
        burst.Gravity = new Vector2(0, -900);
        burst.StartSize = 40;
        burst.EndSize = 8;
        burst.LifetimeMin = 0.5f;
        burst.LifetimeMax = 0.9f;
        burst.StartColor = Color.FromHex("#A0D0FF");
        burst.EndColor = Color.White.WithAlpha(0);
        burst.Duration = 0;

        // Captured by the listener below, so the count outlives this method and starts from zero
        // each time the canvas is built.
        var clicks = 0;
        b.OnClick.AddListener(() =>
        {
            clicks++;
            // The modulus is slightly above 1 so that a full bar can show despite float rounding:
            // from 0.5, the fifth click reaches about 1.0 and stays there, and the sixth wraps 1.1
            // to about 0.1.
            fill.FillAmount = (fill.FillAmount + 0.1f) % 1.0001f;
            status.Text = "CLICKS: " + clicks.ToString(CultureInfo.InvariantCulture);
            burst.Play();
            Console.WriteLine("button clicked " + clicks.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// Leaves the rectangle unplaced: callers follow up with Rect.Place or Rect.Stretch. Text below
    /// works the same way.
    /// </summary>
    private static UiImage Image(Transform parent, string name, string? sprite, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>();
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    private static UiText Text(Transform parent, string name, string text, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }
}

/// <summary>Which tile this is, for the hit report.</summary>
public sealed class DemoTile : SceneComponent
{
    public int TileLayer { get; private set; }
    public int Col { get; private set; }
    public int Row { get; private set; }
    /// <summary>
    /// The position reads as 0, 0, 0 until this is called, which AddTile does right after adding
    /// the component.
    /// </summary>
    public void Set(int layer, int col, int row) => (TileLayer, Col, Row) = (layer, col, row);
}

/// <summary>Presses on tiles (never through the interface): report, flash and a burst.</summary>
public sealed class TileClicks : SceneComponent
{
    private Camera _camera = null!;
    private ParticleEmitter _burst = null!;
    /// <summary>
    /// The face tinted by the latest tile press, kept so that the next one can restore it. Null
    /// before the first press, or if the pressed tile has no "Face" child.
    /// </summary>
    private SpriteRenderer? _flashed;

    public void Init(Camera camera, ParticleEmitter burst) => (_camera, _burst) = (camera, burst);

    protected override void OnStart() => Console.WriteLine("demo ready");

    protected override void OnUpdate()
    {
        if (!Input.GetPointerDown()) return;
        if (!WorldPointer.Raycast(_camera, Layers.GetMask("Tile"), out var hit)) return;
        // AddTile puts the collider and the DemoTile on the same object, so the hit object can be
        // asked directly.
        var tile = hit.SceneObject.GetComponent<DemoTile>();
        if (tile is null) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hit tile layer={tile.TileLayer} col={tile.Col} row={tile.Row}"));
        // The old face is reset before the new one is tinted, so pressing the same tile twice
        // leaves it tinted. The Alive check covers the empty field before the first press and a
        // face that has since been destroyed.
        if (_flashed.Alive()) _flashed!.Color = Color.White;
        _flashed = hit.Transform.Find("Face")?.SceneObject.GetComponent<SpriteRenderer>();
        if (_flashed is not null) _flashed.Color = Color.FromHex("#FFD27A");
        // Takes x and y from the tile but fixes z between the tiles (0 to -2) and the camera
        // (-10).
        _burst.Transform.Position = new Vector3(hit.Transform.Position.X, hit.Transform.Position.Y, -5);
        _burst.Play();
    }
}
