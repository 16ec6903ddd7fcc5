/*
 * Tests the generator that assigns icons to a board's tiles together with an order that solves it.
 * Layouts come from the level set or from Pyramid, Scatter and Line, registered under ids of their
 * own; the generator deals them, and Replay plays the solution back under separately written cover
 * and holder rules. CheckAllDifficulties repeats this for difficulties 0 to 12. Other tests cover
 * repeatability, icon and kind counts, and tile counts that cannot be dealt whole. The last ones
 * call the static steps WriteSequence, FindFurthestTile and FindHoles directly on small inputs.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class TileOrderGeneratorTests : BoardTestFixture
{
    /// <summary>
    /// Read once, so the tests that pass it deal from the same list instead of asking the progress
    /// state again.
    /// </summary>
    private static readonly List<int> FreshInstallIcons = TileTypeProgress.GetActiveTypeTileList();

    // ---- layouts --------------------------------------------------------------------------------------------

    /// <summary>
    /// A stack of shrinking rectangles on a two-cell grid, like the hand-made levels, trimmed at the top to a
    /// multiple of three tiles.
    /// </summary>
    private static (int x, int y)[][] Pyramid(int halfWidth, int halfHeight, int layers)
    {
        var result = new (int x, int y)[layers][];
        for (var l = 0; l < layers; l++)
        {
            var cells = new List<(int, int)>();
            var w = halfWidth - l;
            var h = halfHeight - l;
            // The half sizes change parity from layer to layer, and shifting odd layers by one
            // undoes that, so all layers share one two-cell lattice. With halfWidth 5, x runs over
            // -5, -3 .. 5 on layer 0 and -3, -1 .. 5 on layer 1.
            for (var x = -w; x <= w; x += 2)
                for (var y = -h; y <= h; y += 2)
                    cells.Add((x + (l & 1), y + (l & 1)));
            result[l] = cells.ToArray();
        }
        // Pyramid(5, 7, 4) has 48 + 35 + 24 + 15 = 122 cells, so the top layer loses 2 and 120
        // remain. The top layer must hold at least as many cells as are cut.
        var extra = result.Sum(l => l.Length) % 3;
        result[^1] = result[^1][..^extra];
        return result;
    }

    /// <summary>Random cells per layer (no repeats within a layer), trimmed to <paramref name="tiles"/>.</summary>
    private static (int x, int y)[][] Scatter(int seed, int tiles, int layers, int radius)
    {
        // A generator of its own keeps the layout fixed per seed and leaves GameRandom untouched.
        var random = new Random(seed);
        var perLayer = new List<(int, int)>[layers];
        for (var l = 0; l < layers; l++) perLayer[l] = new List<(int, int)>();
        var taken = new HashSet<(int, int, int)>();
        // Only a new cell raises the counter, so repeats are drawn again. The count must fit into
        // layers * (2 * radius + 1)² cells or the loop never ends: 36 tiles on 2 layers of radius
        // 2 fit into 50.
        for (var placed = 0; placed < tiles;)
        {
            var l = random.Next(layers);
            var cell = (random.Next(-radius, radius + 1), random.Next(-radius, radius + 1));
            if (!taken.Add((l, cell.Item1, cell.Item2))) continue;
            perLayer[l].Add(cell);
            placed++;
        }
        return perLayer.Select(p => p.ToArray()).ToArray();
    }

    /// <summary>
    /// One layer with cells two apart, so no tile covers another and every order of taking them is
    /// open.
    /// </summary>
    private static (int x, int y)[][] Line(int tiles) =>
        new[] { Enumerable.Range(0, tiles).Select(i => (i * 2, 0)).ToArray() };

    // ---- the independent check ------------------------------------------------------------------------------

    /// <summary>
    /// Replays a dealt board's solution against the layout with a cover rule of its own (a tile is free when no
    /// tile still on the board sits on a higher layer within one cell in x and in y) and a holder simulation (a
    /// tile joins its icon's group, three of one icon merge). Returns the most loose tiles seen.
    /// </summary>
    private static int Replay(Tessera.Game.Board.Board dealt, BoardLayoutData layout)
    {
        // Keyed by reference, so two tiles with equal contents stay separate entries.
        var cellOf = new Dictionary<Tile, (int layer, GridCell cell)>(ReferenceEqualityComparer.Instance);
        var remaining = new List<HashSet<GridCell>>();
        for (var l = 0; l < layout.LayerDatas.Count; l++)
        {
            remaining.Add(new HashSet<GridCell>(layout.LayerDatas[l]));
            // The lookup throws when the dealt board has no tile at a cell of the layout, so a
            // missing tile fails the test here.
            foreach (var c in layout.LayerDatas[l]) cellOf[dealt.tiles[l][c]] = (l, c);
        }
        var total = cellOf.Count;
        Assert.Equal(0, total % 3);
        // With a count divisible by three, the solution must take as many tiles as the board
        // holds.
        Assert.Equal(total, dealt.solution.Count);

        var groups = new Dictionary<int, int>();
        int loose = 0, mostLoose = 0;
        for (var k = 0; k < dealt.solution.Count; k++)
        {
            var tile = dealt.solution[k];
            // A tile's solutionIndex must equal its position in the solution list.
            Assert.Equal(k, tile.solutionIndex);
            var (layer, cell) = cellOf[tile];
            // Looks at the nine cells around the tile's position on each higher layer: a tile at
            // (4, 0) is blocked by one at (5, 1) above it, but not by one at (6, 0).
            for (var above = layer + 1; above < remaining.Count; above++)
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                        Assert.False(remaining[above].Contains(new GridCell(cell.x + dx, cell.y + dy)),
                            $"layout {dealt.boardLayoutId}: step {k} takes a covered tile");
            // Removed only after the check, so that later steps see this cell as empty.
            remaining[layer].Remove(cell);

            var n = groups.GetValueOrDefault(tile.tileType) + 1;
            // The third tile was never counted as loose, so a merge takes away the two that were:
            // the icons A, A, B, A give 1, 2, 3, 1.
            if (n == 3) { groups[tile.tileType] = 0; loose -= 2; }
            else { groups[tile.tileType] = n; loose++; }
            mostLoose = Math.Max(mostLoose, loose);
            // Measured after a merge, the holder must stay below 7 loose tiles at each step of the
            // solution.
            Assert.True(loose < 7, $"layout {dealt.boardLayoutId}: {loose} loose tiles at step {k}");
        }
        Assert.Equal(0, loose);
        return mostLoose;
    }

    /// <summary>
    /// Flattens a board into values, so two boards with different tile objects can be compared. The
    /// comparison is ordered, so the cells must also come in the same sequence.
    /// </summary>
    private static List<(int layer, GridCell cell, int icon, int index)> Snapshot(Tessera.Game.Board.Board b) =>
        b.tiles.SelectMany((m, l) => m.Select(kv => (l, kv.Key, kv.Value.tileType, kv.Value.solutionIndex))).ToList();

    /// <summary>
    /// Uses a new generator for each difficulty. The icon list must not be empty, because its last
    /// entry is required on each dealt board.
    /// </summary>
    private static void CheckAllDifficulties(int id, BoardLayoutData layout, IReadOnlyList<int> icons)
    {
        for (var d = 0; d <= 12; d++)
        {
            // Replay makes its own assertions on the way; its return value serves only for the
            // tighter bound below.
            var dealt = new TileOrderGenerator(id, UnitGeometry).GenerateTileOrder(d, icons);
            var most = Replay(dealt, layout);
            // The holder target bounds the loose tiles: the first pass aims at 3, a closing triple adds one.
            Assert.True(most <= Math.Max(3, TileOrderGenerator.HolderTarget(d)) + 1,
                $"layout {id} difficulty {d}: {most} loose");
            Assert.Contains(dealt.GetAllTilesInList(), t => t.tileType == icons[^1]);
        }
    }

    [Fact]
    public void Every_layout_of_the_level_set_replays_at_every_difficulty()
    {
        // The test board is not necessarily part of the level order, so it is appended, and
        // Distinct drops repeated layouts.
        var ids = UtilityFunctions.StringToLevelPropertyList(GameSettings.DefaultLevelOrderWithDifficulty)!
            .Select(p => p.boardLayoutId).Append(GameSettings.testBoardId).Distinct().ToList();
        // Pins the number of different layouts, so a level string that is cut short cannot pass by
        // testing fewer; it has to change when the level set does.
        Assert.Equal(102, ids.Count);
        foreach (var id in ids)
        {
            var layout = BoardLayoutData.GetBoardLayoutWithLevelId(id);
            Assert.True(layout is not null, $"layout {id} is missing");
            CheckAllDifficulties(id, layout!, FreshInstallIcons);
        }
    }

    /// <summary>
    /// The tile counts are multiples of three, as Replay demands, and the seed also gives each
    /// layout its own id, from 9001 to 9006.
    /// </summary>
    [Theory]
    [InlineData(1, 60, 3, 4)]
    [InlineData(2, 93, 5, 5)]
    [InlineData(3, 150, 7, 6)]
    [InlineData(4, 201, 8, 7)]
    [InlineData(5, 36, 2, 2)]
    [InlineData(6, 300, 6, 9)]
    public void Scattered_layouts_replay_at_every_difficulty(int seed, int tiles, int layers, int radius)
    {
        var id = 9000 + seed;
        var layout = RegisterLayout(id, Scatter(seed, tiles, layers, radius));
        CheckAllDifficulties(id, layout, FreshInstallIcons);
    }

    [Fact]
    public void Small_and_flat_layouts_replay()
    {
        // Three tiles are the smallest board that can be dealt, and the single-layer lines leave
        // the cover rule without effect.
        foreach (var (id, cells) in new[] { (9101, Line(3)), (9102, Line(6)), (9103, Line(12)), (9104, Pyramid(5, 7, 4)) })
            CheckAllDifficulties(id, RegisterLayout(id, cells), FreshInstallIcons);
    }

    [Fact]
    public void Same_inputs_give_identical_boards()
    {
        RegisterLayout(9200, Pyramid(9, 11, 5));
        foreach (var d in new[] { 0, 5, 9, 10, 12 })
        {
            // The first deal is the reference; the next two come after the shared random state was
            // changed, one from a new generator and one from that generator used again.
            var a = new TileOrderGenerator(9200, UnitGeometry).GenerateTileOrder(d, FreshInstallIcons);
            GameRandom.InitState(12345); // whatever the game drew in between
            GameRandom.Range(0, 100);
            var generator = new TileOrderGenerator(9200, UnitGeometry);
            var b = generator.GenerateTileOrder(d, FreshInstallIcons);
            var again = generator.GenerateTileOrder(d, FreshInstallIcons); // the same generator twice
            Assert.Equal(Snapshot(a), Snapshot(b));
            Assert.Equal(Snapshot(a), Snapshot(again));
            Assert.Equal(a.solution.Select(t => t.solutionIndex), b.solution.Select(t => t.solutionIndex));
        }
        // The icon list is an input too.
        var other = new TileOrderGenerator(9200, UnitGeometry).GenerateTileOrder(5, Enumerable.Range(0, 27).ToList());
        // Same layout and difficulty but a different icon list must give a different board;
        // otherwise the list would have no influence.
        Assert.NotEqual(Snapshot(new TileOrderGenerator(9200, UnitGeometry).GenerateTileOrder(5, FreshInstallIcons)),
            Snapshot(other));
    }

    [Fact]
    public void The_player_list_is_used_by_default_and_its_last_icon_is_dealt()
    {
        RegisterLayout(9300, Pyramid(7, 9, 4));
        TileTypeProgress.OpenTileTypeCount = 1; // icon 3 just unlocked
        // Called without an icon list, so the generator has to take the player's current one,
        // which includes the icon unlocked above.
        var dealt = new TileOrderGenerator(9300, UnitGeometry).GenerateTileOrder(6);
        var icons = dealt.GetAllTilesInList().Select(t => t.tileType).ToHashSet();
        Assert.Contains(3, icons);
        Assert.True(icons.IsSubsetOf(TileTypeProgress.GetActiveTypeTileList()));
        Assert.DoesNotContain(10, icons); // still locked
    }

    /// <summary>
    /// The number of kinds does not rise at each step: difficulty 12 uses 21, one fewer than
    /// difficulty 11, so it cannot be treated as a growing series.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(4, 6)]
    [InlineData(5, 7)]
    [InlineData(6, 9)]
    [InlineData(7, 11)]
    [InlineData(8, 13)]
    [InlineData(9, 14)]
    [InlineData(10, 20)]
    [InlineData(11, 22)]
    [InlineData(12, 21)]
    public void Kinds_per_difficulty(int difficulty, int kinds) =>
        Assert.Equal(kinds, TileOrderGenerator.KindCount(difficulty));

    [Theory]
    [InlineData(5, 7)]
    [InlineData(11, 20)] // limited by the 60 tiles, not 22
    [InlineData(0, 3)]
    public void A_board_of_sixty_tiles_uses_at_most_the_kind_count(int difficulty, int kinds)
    {
        // Sixty tiles make 20 triples, and a kind needs at least one triple, so the 22 kinds of
        // difficulty 11 are cut to 20.
        Assert.Equal(kinds, TileOrderGenerator.UsedKindCount(60, difficulty));
        RegisterLayout(9400, Scatter(40, 60, 3, 5));
        var dealt = new TileOrderGenerator(9400, UnitGeometry).GenerateTileOrder(difficulty, FreshInstallIcons);
        var byIcon = dealt.GetAllTilesInList().GroupBy(t => t.tileType).ToList();
        // The kind count is an upper limit that a deal need not reach, but at least three icons
        // must appear.
        Assert.InRange(byIcon.Count, Math.Min(kinds, 3), kinds);
        Assert.All(byIcon, g => Assert.Equal(0, g.Count() % 3));
    }

    [Fact]
    public void A_tile_count_not_divisible_by_three_leaves_tiles_without_an_entry()
    {
        // 61 tiles make 20 triples and one left over.
        var layout = RegisterLayout(9500, Scatter(41, 61, 3, 5));
        var generator = new TileOrderGenerator(9500, UnitGeometry);
        var dealt = generator.GenerateTileOrder(7, FreshInstallIcons);

        // The working board still knows which tile was never placed: it never left the network.
        var unplaced = generator.board.GetAllTilesInList().Where(t => t.isConnectedToNetwork).ToList();
        // The generator's working board and the returned board hold different tile objects, so the
        // leftover tile is looked up in the result by layer and cell.
        var left = Assert.Single(unplaced);
        var copy = dealt.tiles[left.layerId][left.Cell];
        Assert.Equal(0, copy.tileType);
        Assert.Equal(0, copy.solutionIndex);
        Assert.Equal(61, layout.TileCount);
        // The leftover tile's index of 0 is also that of the real first step, so it is excluded by
        // reference before the indices are compared with 0 to 59.
        var placed = dealt.solution.Where(t => !ReferenceEquals(t, copy)).ToList();
        Assert.Equal(Enumerable.Range(0, 60), placed.Select(t => t.solutionIndex));
        Assert.All(placed.GroupBy(t => t.tileType), g => Assert.Equal(0, g.Count() % 3));
    }

    [Theory]
    [InlineData(new[] { 4, 9, 2, 7, 1 })]
    [InlineData(new[] { 8 })]
    [InlineData(new int[0])]
    public void More_kinds_than_icons_share_icons_and_stay_solvable(int[] icons)
    {
        using var log = EngineLog.Capture();
        var layout = RegisterLayout(9600, Pyramid(11, 11, 6));
        // These difficulties ask for 6, 14 and 21 kinds, more than any of the given lists can
        // supply with icons of their own.
        foreach (var d in new[] { 4, 9, 12 })
        {
            var dealt = new TileOrderGenerator(9600, UnitGeometry).GenerateTileOrder(d, icons);
            // Called for its assertions alone: sharing an icon between kinds must not break the
            // solution.
            Replay(dealt, layout);
            var dealtIcons = dealt.GetAllTilesInList().Select(t => t.tileType).ToHashSet();
            if (icons.Length > 0)
            {
                Assert.True(dealtIcons.IsSubsetOf(icons));
                Assert.Contains(icons[^1], dealtIcons);
                // With five icons and six kinds, min(5, 6) = 5 icons appear, so sharing starts
                // only once the whole list is in use.
                Assert.Equal(Math.Min(icons.Length, TileOrderGenerator.KindCount(d)), dealtIcons.Count);
            }
            else
            {
                // With an empty list the generator finds icons by itself, one for each kind.
                Assert.Equal(TileOrderGenerator.KindCount(d), dealtIcons.Count);
            }
        }
        Assert.Contains(log.Entries, e => e.Message.Contains("icon"));
    }

    [Fact]
    public void Fewer_than_three_tiles_are_left_undealt_with_a_log_line()
    {
        using var log = EngineLog.Capture();
        RegisterLayout(9700, Line(2));
        var dealt = new TileOrderGenerator(9700, UnitGeometry).GenerateTileOrder(5, FreshInstallIcons);
        // Two tiles cannot form a triple, so both keep icon 0 and the layout's id goes into the
        // error log.
        Assert.All(dealt.GetAllTilesInList(), t => Assert.Equal(0, t.tileType));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("9700"));

        // A missing layout deals an empty board.
        Assert.Empty(new TileOrderGenerator(424242, UnitGeometry).GenerateTileOrder(5, FreshInstallIcons).solution);
    }

    /// <summary>
    /// The sequence writer meets a pass whose drawing filled the board to within two tiles with every kind closed:
    /// nothing is left to complete. That pass is skipped; the sequence still ends in whole triples that cover every
    /// tile but the remainder of the count by 3.
    /// </summary>
    [Fact]
    public void A_pass_that_finds_the_holder_empty_is_skipped()
    {
        // Sums the skipped passes over all seeds, to prove at the end that the rare case really
        // came up.
        var hits = 0;
        for (var seed = 1; seed <= 6000; seed++)
        {
            // Totals run from 30 to 189 and difficulties from 0 to 12. As 160 and 13 share no
            // factor, the 2080 pairs are all visited at least twice within 6000 seeds.
            var total = 30 + seed % 160;
            var d = seed % 13;
            GameRandom.InitState(seed);
            var sequence = TileOrderGenerator.WriteSequence(
                total, TileOrderGenerator.UsedKindCount(total, d), TileOrderGenerator.HolderTarget(d), out var skipped);
            // For a total of 31 the sequence has 30 entries, and each kind fills a multiple of
            // three of them.
            Assert.Equal(total - total % 3, sequence.Count);
            Assert.All(sequence.GroupBy(k => k), g => Assert.Equal(0, g.Count() % 3));
            hits += skipped;
        }
        Assert.True(hits > 0, "the empty-holder pass never occurred");
    }

    // ---- the two tile pickers -------------------------------------------------------------------------------

    private static Tile At(int layer, int row, int column, int icon = 0) =>
        new() { layerId = layer, rowId = row, columnId = column, tileType = icon };

    /// <summary>
    /// Steps are the row and column differences added together; the layer does not count. Among
    /// tiles far enough from the icon's last one, the later in the list wins, not the furthest.
    /// </summary>
    [Fact]
    public void At_difficulty_three_the_last_free_tile_two_steps_away_is_taken()
    {
        var previous = At(0, 0, 0, icon: 5);
        // Maps each icon to the tile it was placed on last, from which the distances are measured.
        var lastUsed = new Dictionary<int, Tile> { [5] = previous };
        var entry = At(0, 0, 0, icon: 5);
        var far = At(2, 2, 1);      // 3 steps
        var two = At(0, 1, 1);      // 2 steps
        var one = At(1, 0, 1);      // 1 step
        var same = At(3, 0, 0);     // same cell, another layer
        // The tile three steps away comes first in the list and loses to the later one at two
        // steps; with the order turned round, it wins.
        Assert.Same(two, TileOrderGenerator.FindFurthestTile(lastUsed, new[] { far, two, one, same }, entry, 3));
        Assert.Same(far, TileOrderGenerator.FindFurthestTile(lastUsed, new[] { two, far, one }, entry, 3));

        // Neither tile is far enough, so the picker falls back to the tiles it was given. Twenty
        // seeds check that it always returns one of them.
        var near = new[] { one, same };
        for (var seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            Assert.Contains(TileOrderGenerator.FindFurthestTile(lastUsed, near, entry, 3), near);
        }
        // An icon not placed yet takes a random free tile.
        var fresh = At(0, 0, 0, icon: 6);
        var all = new[] { far, two, one, same };
        // One fixed choice would leave a single tile in the set, so more than one result over 40
        // seeds shows a random pick.
        var picks = Enumerable.Range(0, 40).Select(s =>
        {
            GameRandom.InitState(s);
            return TileOrderGenerator.FindFurthestTile(lastUsed, all, fresh, 3);
        }).ToHashSet();
        Assert.True(picks.Count > 1);
    }

    /// <summary>
    /// The flat tile is 6 steps away on the same layer, the others 5 steps and 1 layer, 6 steps and
    /// 3 layers, and 2 steps and 3 layers. Being far counts before layers apart, and among far
    /// tiles more layers win.
    /// </summary>
    [Fact]
    public void Harder_levels_prefer_tiles_far_away_and_layers_apart()
    {
        // Difficulty 6: D = 0.6, far means more than 4.8 steps; layers apart more than 0.6, 1.2, 1.8, 2.4.
        var previous = At(0, 0, 0, icon: 1);
        var lastUsed = new Dictionary<int, Tile> { [1] = previous };
        var entry = At(0, 0, 0, icon: 1);
        var farFlat = At(0, 3, 3);
        var farOneUp = At(1, 5, 0);
        var farThreeUp = At(3, 0, -6);
        var nearThreeUp = At(3, 1, 1);
        // The expected tile stands first in each of these three lists, so the rule that the last
        // match wins cannot explain the result.
        Assert.Same(farThreeUp,
            TileOrderGenerator.FindFurthestTile(lastUsed, new[] { farThreeUp, farOneUp, nearThreeUp, farFlat }, entry, 6));
        Assert.Same(farOneUp,
            TileOrderGenerator.FindFurthestTile(lastUsed, new[] { farOneUp, farFlat, nearThreeUp }, entry, 6));
        Assert.Same(farFlat, TileOrderGenerator.FindFurthestTile(lastUsed, new[] { farFlat, nearThreeUp }, entry, 6));
        // Difficulty 3 knows only the nearest ring: the last tile more than 1.2 steps away.
        Assert.Same(nearThreeUp,
            TileOrderGenerator.FindFurthestTile(lastUsed, new[] { farThreeUp, farFlat, nearThreeUp }, entry, 3));
    }

    /// <summary>
    /// A higher row is up and a lower column is left, and the result lists up-left, down-left,
    /// up-right and down-right in that order. A tile replaces the one held for a corner only when
    /// it lies further out in both row and column.
    /// </summary>
    [Fact]
    public void Holes_are_the_four_corners_of_the_free_set()
    {
        var origin = At(0, 0, 0);
        var upLeft = At(0, 2, -1);
        var downLeft = At(0, -1, -2);
        var upRight = At(0, 1, 3);
        var downRight = At(0, -2, 2);
        var holes = TileOrderGenerator.FindHoles(new[] { origin, upLeft, downLeft, upRight, downRight });
        Assert.Equal(new[] { upLeft, downLeft, upRight, downRight }, holes);

        // Better in one coordinate only is not enough.
        var holes2 = TileOrderGenerator.FindHoles(new[] { origin, At(0, 5, 0), At(0, 0, -5) });
        // The tile at row 5 shares the origin's column, and the other shares its row, so the
        // origin stays in each corner.
        Assert.All(holes2, h => Assert.Same(origin, h));
        // An empty free set must give no tile for a corner, and no exception.
        Assert.All(TileOrderGenerator.FindHoles(Array.Empty<Tile>()), Assert.Null);
    }
}
