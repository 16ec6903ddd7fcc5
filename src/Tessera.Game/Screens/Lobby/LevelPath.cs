namespace Tessera.Game.Screens.Lobby;

/// <summary>Where a stop on the lobby's path stands against the player's progress.</summary>
public enum PathStopState { Done, Current, Next }

/// <summary>
/// One level on the lobby's path: its 0-based index, the number shown, its state, the theme it is played in and
/// whether that theme begins there (the path shows the theme's thumbnail at such a stop).
/// </summary>
public readonly record struct PathStop(int Index, long Number, PathStopState State, int ThemeId, bool ThemeStarts);

/// <summary>Which levels the lobby's path shows: a few completed ones, the current one, and the next few.</summary>
public static class LevelPath
{
    public const int DefaultPast = 3;
    public const int DefaultAhead = 6;

    /// <summary>
    /// The stops around <paramref name="progress"/>. The path always holds <c>past + 1 + ahead</c> stops: a player
    /// with fewer completed levels than <paramref name="past"/> sees more of the levels ahead instead. A theme
    /// begins at level 0 and wherever <paramref name="themeAt"/> differs from the level before.
    /// </summary>
    public static IReadOnlyList<PathStop> Select(int progress, Func<int, int> themeAt, int past = DefaultPast, int ahead = DefaultAhead)
    {
        progress = Math.Max(0, progress);
        past = Math.Max(0, past);
        ahead = Math.Max(0, ahead);
        var total = past + 1 + ahead;
        var first = Math.Max(0, progress - past);
        // Near the largest index the path ends there rather than wrapping.
        var last = (int)Math.Min(int.MaxValue, (long)first + total - 1);
        first = (int)Math.Max(0, Math.Min(first, (long)last - total + 1));
        var stops = new List<PathStop>(total);
        var before = first > 0 ? themeAt(first - 1) : int.MinValue;
        for (long i = first; i <= last; i++)
        {
            var index = (int)i;
            var theme = themeAt(index);
            var state = index < progress ? PathStopState.Done : index == progress ? PathStopState.Current : PathStopState.Next;
            stops.Add(new PathStop(index, i + 1, state, theme, index == 0 || theme != before));
            before = theme;
        }
        return stops;
    }
}
