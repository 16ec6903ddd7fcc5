/*
 * Pins down the table of debug options and commands and what happens when they are used.
 * ExpectedOptions serves twice: as the full list the table must match, and as the source of theory
 * cases that read and write each option through the preference store. Further tests cover options
 * with side effects, such as stack type and vibration mode, then clearing the data and running
 * commands without a scene. The first class needs just the in-memory store of BoardTestFixture,
 * while the restart test plays a real game through FlowFixture.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Screens.Debug;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Debug;

public sealed class DebugOptionsTests : BoardTestFixture
{
    // Category, option, value type, preference key it reads and writes.
    public static readonly TheoryData<string, string, Type, string> ExpectedOptions = new()
    {
        { "BoardSettings", "BoardSettingsId", typeof(int), "BoardSettingsId" },
        { "Boosters", "UndoCount", typeof(int), "CurrentUndoCount" },
        { "Boosters", "HintCount", typeof(int), "CurrentHintCount" },
        { "Boosters", "ShuffleCount", typeof(int), "CurrentShuffleCount" },
        { "Virtue", "VirtuePoint", typeof(int), "VirtuePoint" },
        { "Virtue", "MinVirtuePoint", typeof(int), "MinVirtueToClaim" },
        { "Virtue", "MaxVirtuePoint", typeof(int), "MaxVirtueToClaim" },
        { "StackType", "StackType", typeof(int), StackVariables.StackTypeKey },
        { "Vibrations", "VibrationMode", typeof(int), "VibrationMode" },
        { "Testing", "IsTest", typeof(bool), "isTest" },
        { "Testing", "IsDebug", typeof(bool), "IsDebug" },
        { "Marketing", "IsMarketing", typeof(bool), "IsMarketing" },
        { "VisualTesting", "IsSecret", typeof(bool), "IsSecret" },
        { "Testing", "TestBoardId", typeof(int), "testBoardId" },
        { "Testing", "TestDifficulty", typeof(int), "testDifficulty" },
        { "VisualTesting", "TileVisualType", typeof(int), "TileVisualType" },
        { "Game Config", "TileSpeed", typeof(float), "TileSpeed" },
        { "Camera", "IsCameraZoom", typeof(bool), "isCameraZoom" },
        { "Game Config", "OldLevelOrderSystem", typeof(bool), "OldLevelOrderSystem" },
        { "Testing", "TestThemeId", typeof(int), "TestThemeId" },
        { "Game Config", "Progress", typeof(int), "Progress" },
        { "Testing", "UniqueTileCount", typeof(int), "UniqueTileCount" },
        { "Game Config", "GroupSize", typeof(int), "GroupSize" },
        { "Game Config", "StackSize", typeof(int), "StackSize" },
        { "Display", "AmbientEffects", typeof(bool), "AmbientEffects" },
        { "Display", "AmbientQuietSeconds", typeof(float), "AmbientQuietSeconds" },
    };

    /// <summary>
    /// Compared in order with the table, as the options are, so moving a command there means moving
    /// it here too.
    /// </summary>
    private static readonly (string category, string name)[] ExpectedCommands =
    {
        ("Ads", "TryShowInter"), ("Ads", "TryShowRewarded"), ("Ads", "HideBanner"), ("Ads", "DestroyBanner"),
        ("Ads", "ShowBanner"), ("GDPR", "ShowGDPRSettings"), ("Utils", "Restart"), ("Utils", "ClearGameData"),
    };

    private static DebugOptions D => DebugOptions.Current;

    [Fact]
    public void The_table_holds_exactly_the_options_and_commands_and_each_has_a_typed_property()
    {
        var expected = ExpectedOptions.Select(r => ((string)r[0], (string)r[1], (Type)r[2], (string)r[3])).ToList();
        Assert.Equal(expected, D.Options.Select(o => (o.Category, o.Name, o.ValueType, o.Setting.Key)).ToList());
        Assert.Equal(ExpectedCommands, D.Commands.Select(c => (c.Category, c.Name)).ToArray());
        // Every option row is one of the table's own handles, and the object's public values are exactly the rows.
        Assert.All(D.Options, o => Assert.Contains(o.Setting, SettingsTable.All));
        // Keeps public writable properties declared by DebugOptions itself. Both sides are sorted
        // because reflection promises no order. A new property without a table row, or a row
        // without a property, breaks the match.
        var properties = typeof(DebugOptions).GetProperties()
            .Where(p => p.CanWrite && p.DeclaringType == typeof(DebugOptions)).Select(p => p.Name);
        Assert.Equal(D.Options.Select(o => o.Name).Order(), properties.Order());
        // Public void methods without parameters count as commands, so adding such a method to
        // DebugOptions for another purpose fails this test until it has a table row.
        var methods = typeof(DebugOptions).GetMethods().Where(m => m.DeclaringType == typeof(DebugOptions) &&
            m.ReturnType == typeof(void) && m.GetParameters().Length == 0 && !m.IsSpecialName).Select(m => m.Name);
        Assert.Equal(ExpectedCommands.Select(c => c.name).Order(), methods.Order());
    }

    /// <summary>
    /// Takes one option through three routes: store to property, property to store, and typed text
    /// to property.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExpectedOptions))]
    public void Reading_reads_the_store_and_writing_writes_it_at_once(string category, string name, Type type, string key)
    {
        // The category is there because the rows are shared with the table test; the discard marks
        // it as deliberately unused.
        _ = category;
        var option = D.Option(name);
        var property = typeof(DebugOptions).GetProperty(name)!;
        object stored, written;
        // The two values differ from each other, so a read or write that does nothing leaves the
        // wrong one in place and is noticed.
        if (type == typeof(int)) { PreferenceStore.SetInt(key, 41); stored = 41; written = 17; }
        else if (type == typeof(float)) { PreferenceStore.SetFloat(key, 2.5f); stored = 2.5f; written = 9.25f; }
        else
        {
            // A bool has no spare value to pick, so the test stores the opposite of the current
            // one and later writes the current one back. Both steps are then real changes.
            var now = option.Setting.Text == "true";
            PreferenceStore.SetBool(key, !now);
            stored = !now;
            written = now;
        }
        Assert.Equal(stored, property.GetValue(D));
        Assert.Equal(stored, option.BoxedValue);

        property.SetValue(D, written);
        // The fallbacks differ from the written value, so a key that was not stored fails the
        // comparison. The cast to object makes the whole conditional an object, so an int or float
        // is boxed as its own type and can equal the boxed written value.
        var inStore = type == typeof(int) ? PreferenceStore.GetInt(key, -1)
            : type == typeof(float) ? PreferenceStore.GetFloat(key, -1f)
            : (object)PreferenceStore.GetBool(key, !(bool)written);
        Assert.Equal(written, inStore);

        // Typed text goes the same way; text that is not of the option's type changes nothing.
        Assert.True(option.TrySetText(Setting.Format(stored)));
        Assert.Equal(stored, property.GetValue(D));
        // This text parses neither as a number nor as a bool, so one input serves the three option
        // types.
        Assert.False(option.TrySetText("abc"));
        Assert.Equal(stored, property.GetValue(D));
    }

    /// <summary>
    /// Both ways of writing must notify: the property sets 3 and the typed text sets 2, so each
    /// listener hears two changes in that order.
    /// </summary>
    [Fact]
    public void Writing_the_stack_type_tells_the_holder_and_names_the_option()
    {
        var heard = new List<int>();
        var names = new List<string>();
        StackVariables.StackTypeChanged += heard.Add;
        D.PropertyChanged += names.Add;
        try
        {
            D.StackType = 3;
            Assert.True(D.Option("StackType").TrySetText("2"));
        }
        finally
        {
            // Removed in finally so that a failed assert does not leave this test's list attached
            // to the options object.
            D.PropertyChanged -= names.Add;
        }
        Assert.Equal(new[] { 3, 2 }, heard);
        Assert.Equal(2, StackVariables.StackType);
        Assert.Equal(new[] { "StackType", "StackType" }, names);
    }

    /// <summary>
    /// The columns after the mode are the click-down, fail and merge vibrations, the merge count
    /// and the merge delay.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 6, 1, 0.1f)]
    [InlineData(1, 5, 1, 0, 0, 0f)]
    public void Writing_the_vibration_mode_rewrites_the_haptic_profile(int mode, int down, int fail, int merge, int mergeCount, float delay)
    {
        // Start from the other profile so a missing rewrite shows.
        VibrationVariables.VibrationMode = mode == 0 ? 1 : 0;
        // Setting the variable directly needs this extra call to load the profile. The option must
        // do both in one write.
        VibrationVariables.UpdateVariablesForMode();
        D.VibrationMode = mode;
        Assert.Equal(mode, VibrationVariables.VibrationMode);
        Assert.Equal((down, fail, merge, mergeCount, delay),
            (VibrationVariables.OnTileClickDownVibration, VibrationVariables.OnTileClickFailVibration,
             VibrationVariables.OnTileMergeVibration, VibrationVariables.OnTileMergeVibrationCount,
             VibrationVariables.OnTileMergeVibrationDelay));
    }

    /// <summary>
    /// The changed values lie on both sides of their defaults, 0 and 9 against 3, and ShuffleCount
    /// is left alone, so clearing has to restore the first two without disturbing the third.
    /// </summary>
    [Fact]
    public void Clearing_game_data_brings_back_every_default()
    {
        D.Progress = 12;
        D.UndoCount = 0;
        D.HintCount = 9;
        D.IsDebug = true;
        D.ClearGameData();
        Assert.Equal(0, D.Progress);
        Assert.Equal((3, 3, 3), (D.UndoCount, D.HintCount, D.ShuffleCount));
        Assert.False(D.IsDebug);
        // Goes beyond the four changed options: each setting in the table must read as its default
        // text again.
        Assert.All(SettingsTable.All, s => Assert.Equal(s.DefaultText, s.Text));
    }

    /// <summary>
    /// ClearGameData is left out because it needs no scene object and has its own test. An
    /// exception from one of the others would fail this test directly.
    /// </summary>
    [Fact]
    public void Commands_without_their_scene_objects_do_nothing_harmful()
    {
        // No level manager, no ads, no consent screen: each command logs or does nothing, and nothing throws.
        foreach (var c in D.Commands.Where(c => c.Name != "ClearGameData")) c.Run();
        Assert.Equal(0, D.Progress);
    }
}

/// <summary>
/// Calls the options object without opening the console, so a failure here points at the setting or
/// the restart and not at key or pointer handling.
/// </summary>
public sealed class DebugRestartTests : FlowFixture
{
    [Fact]
    public void Setting_progress_to_40_and_restarting_starts_the_level_at_index_40()
    {
        StartGame();
        var started = new List<int>();
        LevelManager.LevelStarted += started.Add;
        DebugOptions.Current.Progress = 40;
        DebugOptions.Current.Restart();
        // The restart is given a second of clock time before the check. The exact list comparison
        // also catches a level that starts twice.
        Host.RunFor(1.0);
        Assert.Equal(new[] { 40 }, started);
        var lm = LevelManager.Instance!;
        // The level order is indexed by progress itself, with no shift by one. The manager's shape
        // id and the board in the scene are both compared, so a restart that updates the number
        // but keeps the old board fails.
        Assert.Equal(lm.LevelOrder[40].boardLayoutId, lm.CurrentBoardShapeId);
        Assert.Equal(lm.LevelOrder[40].boardLayoutId, Scene.Board.board!.boardLayoutId);
    }
}
