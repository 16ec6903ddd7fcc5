/*
 * Checks that tile copies can be prepared ahead of a deal and reused without leftovers. Each test
 * makes its own pool and installs it as the static TileController.TilePool before tiles are dealt
 * or frames are stepped. Deal then takes a copy and sets it up as a tile, while the tests compare
 * object identity, counts and colours before and after. The last test drives StackDepthMarks
 * through frames and level events to see when parked copies get their edges.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Xunit;

namespace Tessera.Game.Tests.Tiles;

public sealed class TilePoolWarmTests : TileFixture
{
    private static PoolController NewPool() => new(Templates.Get(TileTemplates.TileTemplateName), 0, "TilePool");

    /// <summary>
    /// Takes a copy from the pool and repeats MakeTile's set-up without an icon type or position.
    /// The layer is fixed at 1, which the draw orders expected by the first test depend on.
    /// </summary>
    private static TileController Deal(PoolController pool, int look)
    {
        var tc = pool.CreateObject().GetComponent<TileController>()!;
        tc.Initialize(new Tile());
        tc.SetTileTypes(Icons);
        tc.SetTileVisualizer(look);
        tc.SetCordAndLayer(1, 0, 0);
        return tc;
    }

    [Fact]
    public void Warming_fills_the_pool_a_few_copies_at_a_time_with_their_looks_and_a_deal_uses_them()
    {
        var pool = NewPool();
        TileController.TilePool = pool;
        var made = new List<int>();
        // The first argument is the total wanted and the second the most made per call: for 5 and
        // 2 the four calls make 2, 2, 1 and then 0 because the pool is full.
        for (var i = 0; i < 4; i++) made.Add(pool.Warm(5, 2, o => o.GetComponent<TileController>()!.SetTileVisualizer(0)));
        Assert.Equal([2, 2, 1, 0], made);
        Assert.Equal(5, pool.TotalCount);
        // Listed now, while the copies are parked, so the looks can be compared by identity and in
        // order with those of the dealt tiles.
        var looks = pool.pooledObjects.Select(o => o.GetComponent<TileController>()!.tileVisualizer).ToList();
        Assert.All(looks, l => Assert.NotNull(l));

        var tiles = Enumerable.Range(0, 5).Select(_ => Deal(pool, 0)).ToList();
        Assert.Equal(5, pool.TotalCount);                         // no copy made at the deal
        Assert.Equal(looks, tiles.Select(t => t.tileVisualizer)); // and no look made again
        Assert.All(tiles, t => Assert.Equal((15, 16, 17), Orders(t)));
        Host.Step(0.01f);
        Assert.All(looks, l => Assert.True(l!.IsAlive && l.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_look_reused_by_the_next_tile_carries_no_colour_or_fade_from_the_last_one()
    {
        var pool = NewPool();
        TileController.TilePool = pool;
        var first = Deal(pool, 0);
        var look = first.tileVisualizer;
        first.ActivateColor(first.FailedColor);
        // A frame of zero length comes first, then a tenth of a second, which leaves the fade part
        // way: the face is no longer white when the tile goes back.
        Host.Step(0f);
        Host.RunFor(0.1);                                         // mid-fade
        Assert.NotEqual(Color.White, FaceColor(first));
        first.DestroyWithPool();

        var next = Deal(pool, 0);
        Assert.Same(first, next);
        Assert.Same(look, next.tileVisualizer);
        // Half a second gives a fade left over from the last tile time to show itself; checking at
        // once could miss it.
        Host.RunFor(0.5);
        AssertColor(Color.White, FaceColor(next));
        AssertColor(Color.White, next.tileVisualizer!.ThickNessSpriteRenderer.Color);

        // Another look is made afresh and the old one goes.
        next.SetTileVisualizer(17);
        Assert.NotSame(look, next.tileVisualizer);
        Host.Step(0.01f);
        Assert.False(look!.IsAlive);
    }

    [Fact]
    public void Parked_copies_get_their_hidden_slab_edges_a_few_a_frame_between_levels_and_none_during_one()
    {
        var pool = NewPool();
        TileController.TilePool = pool;
        // With 20 as both total and step, one call parks all the copies.
        pool.Warm(20, 20);
        new SceneObject("Board").AddComponent<StackDepthMarks>();
        // Reads the count afresh at each call; a copy that has no TileStackEdges yet counts as 0.
        int[] Made() => pool.pooledObjects.Select(o => o.GetComponent<TileStackEdges>()?.Made ?? 0).ToArray();

        Host.Step(0.01f);
        // A copy gets its full set of edges in one frame or none at all: the two counts add up to
        // 20, so none is left half done.
        Assert.Equal(StackDepthMarks.WarmPerFrame, Made().Count(n => n == StackDepthMarks.MaxEdges));
        Assert.Equal(20 - StackDepthMarks.WarmPerFrame, Made().Count(n => n == 0));
        Host.Step(0.01f);
        Host.Step(0.01f);
        Assert.All(Made(), n => Assert.Equal(StackDepthMarks.MaxEdges, n));
        Assert.All(pool.pooledObjects, o => Assert.Equal(0, o.GetComponent<TileStackEdges>()!.Shown));
        // The search includes inactive children, because parked copies would otherwise be passed
        // over.
        Assert.DoesNotContain(pool.pooledObjects.SelectMany(o => o.GetComponentsInChildren<SpriteRenderer>(true)),
            r => r.SceneObject.Name.StartsWith("StackEdge", StringComparison.Ordinal) && r.Enabled);

        // A level is played: copies parked meanwhile wait for its end.
        LevelEvents.RaiseLevelStarted(0);
        // Raises the total from 20 to 30 in one call. The 10 new copies must still have no edges
        // after three frames, the number that was enough for 20 copies before the level.
        pool.Warm(30, 10);
        Host.RunFrames(3);
        Assert.Equal(10, Made().Count(n => n == 0));
        LevelEvents.RaiseLevelEnded(LevelState.LevelWon);
        Host.RunFrames(2);
        Assert.All(Made(), n => Assert.Equal(StackDepthMarks.MaxEdges, n));
    }
}
