using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Tessera.Game.Settings;
using GameBoard = Tessera.Game.Board.Board;

namespace Tessera.Sandbox;

/// <summary>
/// A two-layer board of real tile components over the holder, with the feedback services running: covered tiles
/// are dimmed, a few free tiles fly into the holder on their own, and free tiles can be taken with the mouse.
/// </summary>
public static class TilesDemoScene
{
    public const int BuildIndex = 98;
    public const int LayoutId = 9001;
    public static readonly Color Background = Color.FromHex("#23465A");

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, "TilesDemo", _ => Build());

    private static void Build()
    {
        TileTemplates.EnsureRegistered();
        var geometry = new BoardSettings { gridLenght = 2f, layerOfset = new Vector2(-0.12f, 0.22f) };
        RegisterLayout();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 34f;
        cam.BackgroundColor = Background;
        camObj.Transform.Position = new Vector3(0, -2, -10);

        var pitch = 2f * geometry.gridLenght;
        var holder = HolderTemplates.BuildHolder(null, pitch);
        holder.Transform.Position = new Vector3(0, -15, 0);
        holder.SetTileType(StackVariables.StackType);
        holder.SetBoardSettings(geometry);
        holder.InitializeStack(GameSettings.GroupSize, GameSettings.StackSize);
        holder.SetSpeed(GameSettings.TileSpeed);

        SoundManager.Build();
        var services = new SceneObject("Feedback");
        services.AddComponent<TripleMatchVibrationController>();
        services.AddComponent<ParticlesManager>();

        TileController.TilePool = new PoolController(Templates.Get(TileTemplates.TileTemplateName), 10, "TilePool");
        var board = new GameBoard(LayoutId, geometry);
        var root = new SceneObject("Board");
        root.Transform.Position = new Vector3(0, 7, 0);
        for (var l = 0; l < board.tiles.Count; l++)
            foreach (var (cell, tile) in board.tiles[l]) tile.tileType = DemoIcon(l, cell);
        // The game's own board controller lays the tiles out, as in a level.
        var tbc = root.AddComponent<TileBoardController>();
        tbc.CurTileType = TileTypes.Normal;
        tbc.tileVisualType = GameSettings.TileVisualType;
        tbc.Initialize(board);

        var driver = root.AddComponent<TilesDemoDriver>();
        driver.holder = holder;
        driver.board = board;
        driver.camera = cam;
    }

    // Layer 0: a 5 × 5 grid; layer 1: a ring of eight tiles over it, so the middle and the ring's feet are covered.
    private static void RegisterLayout()
    {
        var bottom = new List<GridCell>();
        for (var x = -4; x <= 4; x += 2)
            for (var y = -4; y <= 4; y += 2) bottom.Add(new GridCell(x, y));
        var top = new List<GridCell>
        {
            new(-3, 3), new(-1, 3), new(1, 3), new(3, 3), new(-3, -1), new(3, -1), new(-1, -3), new(1, -3),
        };
        Resources.Register(BoardLayoutData.ResourcePath(LayoutId), new BoardLayoutData { LayerDatas = [bottom, top] });
    }

    private static int DemoIcon(int layer, GridCell c) => Math.Abs((c.x + 5) * 7 + (c.y + 5) * 3 + layer * 11) % 27;
}

/// <summary>Takes a few free tiles on its own, then lets the mouse take free tiles.</summary>
public sealed class TilesDemoDriver : SceneComponent
{
    public HorizontalStackController holder = null!;
    public GameBoard board = null!;
    public Camera camera = null!;
    private TileController? _pressed;

    protected override void OnStart()
    {
        // Raised once the scene's components are enabled, so the holder frame hears it.
        LevelEvents.RaiseLevelStarted(0);
        StartRoutine(TakeSome());
    }

    private IEnumerator TakeSome()
    {
        yield return new WaitForSeconds(0.6f);
        var free = BoardExtension.GetActiveTiles(board).Where(t => t.IsInBoard)
            .Select(t => (TileController)t.tileController!).Take(5).ToList();
        for (var n = 0; n < free.Count; n++)
        {
            // The third tile shares the first one's icon, so the holder shows a pair next to each other.
            if (n == 2) free[n].SetTileType(free[0].TileType);
            Take(free[n]);
            yield return new WaitForSeconds(0.25f);
        }
    }

    protected override void OnUpdate()
    {
        var mask = Layers.GetMask(TileTemplates.TileLayerName);
        if (Input.GetPointerDown() && Physics.RaycastFromScreen(camera, Input.PointerPosition, mask, out var hit))
        {
            var tc = TileController.FromHit(hit);
            if (tc is not null && tc.IsActive && tc.IsInBoard)
            {
                _pressed = tc;
                tc.OnTileClickedDown();
            }
        }
        if (Input.GetPointerUp() && _pressed is not null)
        {
            Take(_pressed, pressed: true);
            _pressed = null;
        }
    }

    private void Take(TileController tc, bool pressed = false)
    {
        if (!pressed) tc.OnTileClickedDown();
        tc.OnTileClickedUp();
        holder.CaptureTile(tc);
    }
}
