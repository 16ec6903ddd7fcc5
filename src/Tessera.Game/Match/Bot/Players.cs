using Tessera.Game.Board;

namespace Tessera.Game.Match.Bot;

/// <summary>A way of choosing the next tap among the free tiles.</summary>
public interface IPlayerModel
{
    string Name { get; }
    Tile Choose(BotGame game, Random random);
}

/// <summary>
/// Takes a free tile that completes a group in the holder, else one that extends the largest group there, else
/// the icon with the most free tiles on the board (so a group can follow). Ties go to board order.
/// </summary>
public sealed class GreedyPlayer : IPlayerModel
{
    public string Name => "greedy";

    public Tile Choose(BotGame game, Random random)
    {
        var free = game.FreeTiles;
        Tile? best = null;
        var bestScore = int.MinValue;
        Dictionary<int, int>? freeCounts = null;
        foreach (var t in free)
        {
            var inHolder = game.HolderCount(t.tileType);
            int score;
            if (inHolder > 0) score = 1000 + inHolder;
            else
            {
                freeCounts ??= CountFree(free);
                score = freeCounts[t.tileType];
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        return best!;
    }

    internal static Dictionary<int, int> CountFree(IReadOnlyList<Tile> free)
    {
        var counts = new Dictionary<int, int>();
        foreach (var t in free) counts[t.tileType] = counts.GetValueOrDefault(t.tileType) + 1;
        return counts;
    }
}

/// <summary>Any free tile, uniformly.</summary>
public sealed class RandomPlayer : IPlayerModel
{
    public string Name => "random";

    public Tile Choose(BotGame game, Random random) => game.FreeTiles[random.Next(game.FreeTiles.Count)];
}

/// <summary>
/// Weighs every free tile by the position one move later: a loss is never chosen while anything else is
/// possible; a merge counts most, then fewer loose holder tiles, then holder icons that the free tiles after the
/// move could complete, then the tiles the move uncovers.
/// </summary>
public sealed class LookAheadPlayer : IPlayerModel
{
    public string Name => "lookahead";

    public Tile Choose(BotGame game, Random random)
    {
        var free = game.FreeTiles;
        var group = game.Holder.GroupSize;
        var capacity = game.Holder.Capacity;
        var loose = game.LooseInHolder;
        var counts = GreedyPlayer.CountFree(free);
        Tile? best = null;
        var bestScore = long.MinValue;
        foreach (var t in free)
        {
            var after = game.HolderCount(t.tileType) + 1;
            var completes = after == group;
            var looseAfter = completes ? loose - (group - 1) : loose + 1;
            long score;
            if (!completes && looseAfter >= capacity) score = -1_000_000;
            else
            {
                var freed = BotGame.WouldFree(t).ToList();
                foreach (var f in freed) counts[f.tileType] = counts.GetValueOrDefault(f.tileType) + 1;
                counts[t.tileType]--;
                var completable = 0;
                foreach (var icon in HolderIcons(game))
                {
                    var h = game.HolderCount(icon) + (icon == t.tileType ? 1 : 0);
                    if (icon == t.tileType && completes) continue;
                    if (h > 0 && counts.GetValueOrDefault(icon) >= group - h) completable++;
                }
                if (!completes && game.HolderCount(t.tileType) == 0 && counts.GetValueOrDefault(t.tileType) >= group - 1)
                    completable++;
                // One move later the holder is one short of overflowing: only a completing tap is safe then.
                var cornered = looseAfter == capacity - 1 && !CanCompleteNext(game, t, completes, counts);
                counts[t.tileType]++;
                foreach (var f in freed) counts[f.tileType]--;
                var built = completes ? 0 : game.HolderCount(t.tileType) + 1;
                score = (completes ? 100_000 : 0) - (cornered ? 500_000 : 0) - 1_000L * looseAfter + 300L * built +
                        100L * completable + freed.Count;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        return best!;
    }

    /// <summary>Whether, after taking <paramref name="taken"/>, some free tile would complete a holder group.</summary>
    private static bool CanCompleteNext(BotGame game, Tile taken, bool completes, Dictionary<int, int> freeAfter)
    {
        var group = game.Holder.GroupSize;
        foreach (var icon in HolderIcons(game))
        {
            var h = game.HolderCount(icon);
            if (icon == taken.tileType)
            {
                if (completes) continue;
                h++;
            }
            if (h == group - 1 && freeAfter.GetValueOrDefault(icon) > 0) return true;
        }
        if (!completes && game.HolderCount(taken.tileType) == 0 && group == 2 && freeAfter.GetValueOrDefault(taken.tileType) > 0)
            return true;
        return false;
    }

    private static IEnumerable<int> HolderIcons(BotGame game)
    {
        var seen = new HashSet<int>();
        foreach (var t in game.Holder.StackTiles)
            if (seen.Add(t.tileType)) yield return t.tileType;
    }
}

public static class PlayerModels
{
    public static readonly IReadOnlyList<IPlayerModel> All = new IPlayerModel[] { new GreedyPlayer(), new RandomPlayer(), new LookAheadPlayer() };
}
