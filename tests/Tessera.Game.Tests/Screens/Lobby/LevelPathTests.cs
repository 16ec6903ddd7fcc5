using Tessera.Game.Screens.Lobby;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Screens.Lobby;

public sealed class LevelPathTests : GameTest
{
    // Themes of three, five and two levels, then one long one: levels 1-3, 4-8, 9-10, 11 on.
    private static int Themes(int index) => index < 3 ? 0 : index < 8 ? 1 : index < 10 ? 2 : 3;

    [Theory]
    // progress, first and last level shown, theme starts (level numbers)
    [InlineData(0, 1, 10, "1,4,9")]           // a new player: no past, more ahead
    [InlineData(2, 1, 10, "1,4,9")]           // fewer done levels than the past share
    [InlineData(5, 3, 12, "4,9,11")]          // level 3 shares its theme with level 2: no start there
    [InlineData(9, 7, 16, "9,11")]
    [InlineData(int.MaxValue, int.MaxValue - 8L, int.MaxValue + 1L, "")] // the last index: the path ends there
    public void TheStopsSpanThePastFewTheCurrentAndTheNextFewAndMarkWhereThemesBegin(int progress, long first, long last, string starts)
    {
        var stops = LevelPath.Select(progress, i => i >= 10 ? 3 : Themes(i));

        Assert.Equal(first, stops[0].Number);
        Assert.Equal(last, stops[^1].Number);
        Assert.Equal(LevelPath.DefaultPast + 1 + LevelPath.DefaultAhead, stops.Count);
        Assert.Equal(Enumerable.Range(0, stops.Count).Select(i => first + i), stops.Select(s => s.Number));
        var current = Assert.Single(stops, s => s.State == PathStopState.Current);
        Assert.Equal(progress + 1L, current.Number);
        Assert.All(stops, s => Assert.Equal(s.Index < progress ? PathStopState.Done : s.Index == progress ? PathStopState.Current : PathStopState.Next, s.State));
        Assert.Equal(starts, string.Join(",", stops.Where(s => s.ThemeStarts).Select(s => s.Number)));
    }

    [Fact]
    public void ThePathUsesTheThemeScheduleThePlayingLevelIsShownIn()
    {
        SettingsTable.ThemeChangePeriodDynamic.Value = "2,4";
        ThemeManager.ThemeOrder = [5, 7, 9];
        for (var p = 0; p < 30; p++)
        {
            PlayerProgress.Progress = p;
            Assert.Equal(ThemeManager.CurrentThemeId, ThemeManager.ThemeIdAt(p));
        }
        var stops = LevelPath.Select(0, ThemeManager.ThemeIdAt);
        Assert.Equal("1,3,7,9", string.Join(",", stops.Where(s => s.ThemeStarts).Select(s => s.Number)));
        Assert.Equal([5, 7, 9, 5], stops.Where(s => s.ThemeStarts).Select(s => s.ThemeId));
    }
}
