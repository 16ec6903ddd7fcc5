using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>
/// A win is stored the moment it is won, so that a player who closes the game on the win screen starts the next
/// level: the next start completes it exactly as the next-level button would. Within a run nothing changes:
/// Progress still advances only when the button is pressed.
/// </summary>
public static partial class PlayerProgress
{
    public const string PendingWinKey = "PendingWin";

    /// <summary>The level after <paramref name="progress"/>; the last index stays where it is instead of wrapping.</summary>
    public static int NextProgress(int progress) => progress == int.MaxValue ? progress : progress + 1;

    /// <summary>The 1-based level number shown for a 0-based index, <paramref name="ahead"/> levels on.</summary>
    public static string LevelNumber(int progress, int ahead = 1) =>
        ((long)progress + ahead).ToString(CultureInfo.InvariantCulture);

    /// <summary>Notes that the level at the current Progress has been won.</summary>
    public static void RecordWin() => PreferenceStore.SetInt(PendingWinKey, Progress);

    /// <summary>Moves Progress on past the won level and forgets the win (what the next-level button does).</summary>
    public static void AdvancePastWin()
    {
        Progress = NextProgress(Progress);
        PreferenceStore.DeleteKey(PendingWinKey);
    }

    /// <summary>
    /// At start: a win recorded for the level the player is still on moves Progress on. A stale record (Progress
    /// moved on already, or was changed since) is dropped. True when Progress moved.
    /// </summary>
    public static bool CompletePendingWin()
    {
        if (!PreferenceStore.HasKey(PendingWinKey)) return false;
        var won = PreferenceStore.GetInt(PendingWinKey, int.MinValue);
        var moved = won == Progress && won != int.MinValue;
        if (moved)
        {
            Progress = NextProgress(won);
            EngineLog.Info($"Level {LevelNumber(won)} was won before the game closed; going on with level {LevelNumber(Progress)}.");
        }
        PreferenceStore.DeleteKey(PendingWinKey);
        return moved;
    }
}
