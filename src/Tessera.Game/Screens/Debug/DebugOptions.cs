/*
 * Gives debug tools one table of named, typed rows over stored settings, plus a list of named
 * commands. A typed property looks its row up by name and goes through that row's Value, so the
 * property, BoxedValue and TrySetText share one write path. That path stores the value first and
 * then has the shared DebugOptions object tell both kinds of listener. The rows call back into
 * DebugOptions.Current, so the table must be fully built before any row is written. Commands
 * bypass the rows and call the ad SDK, the consent screen or the level manager directly.
 */
using System.ComponentModel;
using System.Globalization;
using KBX.Ads;
using KBX.Internal.GDPR;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Debug;

/// <summary>
/// The testers' options object: every value is a window onto a stored setting (reading reads it, writing writes it
/// at once) and every command drives the game or the SDK. <see cref="Options"/> and <see cref="Commands"/> are the
/// one table the console lists; the properties below are typed views onto the same rows. Holds no values itself.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    public const string RewardedTestPlace = "debug_console_test";

    /// <summary>
    /// Built on first use and kept for the life of the process; a state reset clears its listeners
    /// but leaves the instance and its rows in place.
    /// </summary>
    private static readonly Lazy<DebugOptions> Shared = new(() => new DebugOptions());

    public static DebugOptions Current => Shared.Value;

    // Listeners of one run (or test) must not hear the next one's writes.
    static DebugOptions() => StaticState.Register(() =>
    {
        // Without this check, reading Shared.Value would build the whole table merely to clear
        // listeners that cannot exist yet.
        if (!Shared.IsValueCreated) return;
        Shared.Value.PropertyChanged = null;
        Shared.Value._notify = null;
    });

    /// <summary>
    /// The rows of Options keyed by name, so a property access need not search the list.
    /// </summary>
    private readonly Dictionary<string, DebugOption> _byName;

    private DebugOptions()
    {
        // Each name comes from nameof the matching property, and the row's type argument must
        // equal that property's type, because Get and Set cast to it. A float property over an int
        // row would compile and then throw InvalidCastException on its first use. A row without a
        // write action stores straight into its setting.
        Options = new DebugOption[]
        {
            new DebugOption<int>("BoardSettings", nameof(BoardSettingsId), SettingsTable.BoardSettingsId),
            new DebugOption<int>("Boosters", nameof(UndoCount), SettingsTable.CurrentUndoCount),
            new DebugOption<int>("Boosters", nameof(HintCount), SettingsTable.CurrentHintCount),
            new DebugOption<int>("Boosters", nameof(ShuffleCount), SettingsTable.CurrentShuffleCount),
            new DebugOption<int>("Virtue", nameof(VirtuePoint), SettingsTable.VirtuePoint),
            new DebugOption<int>("Virtue", nameof(MinVirtuePoint), SettingsTable.MinVirtueToClaim),
            new DebugOption<int>("Virtue", nameof(MaxVirtuePoint), SettingsTable.MaxVirtueToClaim),
            // Through the settings class, whose write tells the holder at once.
            new DebugOption<int>("StackType", nameof(StackType), SettingsTable.StackType, v => StackVariables.StackType = v),
            new DebugOption<int>("Vibrations", nameof(VibrationMode), SettingsTable.VibrationMode,
                v =>
                {
                    // The update call takes no argument, so the new mode is stored before it runs.
                    SettingsTable.VibrationMode.Value = v;
                    VibrationVariables.UpdateVariablesForMode();
                }),
            new DebugOption<bool>("Testing", nameof(IsTest), SettingsTable.IsTest),
            new DebugOption<bool>("Testing", nameof(IsDebug), SettingsTable.IsDebug),
            new DebugOption<bool>("Marketing", nameof(IsMarketing), SettingsTable.IsMarketing),
            new DebugOption<bool>("VisualTesting", nameof(IsSecret), SettingsTable.IsSecret),
            new DebugOption<int>("Testing", nameof(TestBoardId), SettingsTable.TestBoardId),
            new DebugOption<int>("Testing", nameof(TestDifficulty), SettingsTable.TestDifficulty),
            new DebugOption<int>("VisualTesting", nameof(TileVisualType), SettingsTable.TileVisualType),
            new DebugOption<float>("Game Config", nameof(TileSpeed), SettingsTable.TileSpeed),
            new DebugOption<bool>("Camera", nameof(IsCameraZoom), SettingsTable.IsCameraZoom),
            new DebugOption<bool>("Game Config", nameof(OldLevelOrderSystem), SettingsTable.OldLevelOrderSystem),
            new DebugOption<int>("Testing", nameof(TestThemeId), SettingsTable.TestThemeId),
            new DebugOption<int>("Game Config", nameof(Progress), SettingsTable.Progress),
            new DebugOption<int>("Testing", nameof(UniqueTileCount), SettingsTable.UniqueTileCount),
            new DebugOption<int>("Game Config", nameof(GroupSize), SettingsTable.GroupSize),
            new DebugOption<int>("Game Config", nameof(StackSize), SettingsTable.StackSize),
            new DebugOption<bool>("Display", nameof(AmbientEffects), SettingsTable.AmbientEffects),
            new DebugOption<float>("Display", nameof(AmbientQuietSeconds), SettingsTable.AmbientQuietSeconds),
        };
        // The commands are bound to this instance's own methods, so running one from the list
        // equals calling the method.
        Commands = new DebugCommand[]
        {
            new("Ads", nameof(TryShowInter), TryShowInter),
            new("Ads", nameof(TryShowRewarded), TryShowRewarded),
            new("Ads", nameof(HideBanner), HideBanner),
            new("Ads", nameof(DestroyBanner), DestroyBanner),
            new("Ads", nameof(ShowBanner), ShowBanner),
            new("GDPR", nameof(ShowGDPRSettings), ShowGDPRSettings),
            new("Utils", nameof(Restart), Restart),
            new("Utils", nameof(ClearGameData), ClearGameData),
        };
        // A name used by two rows makes ToDictionary throw here, even if their categories differ.
        // The Lazy caches that exception, so each later use of Current would fail as well.
        _byName = Options.ToDictionary(o => o.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<DebugOption> Options { get; }

    public IReadOnlyList<DebugCommand> Commands { get; }

    /// <summary>The name of an option just written through this object (or its table).</summary>
    public event Action<string>? PropertyChanged;

    /// <summary>
    /// Separate storage for the interface's event, since the public event of the same name carries
    /// a plain string and has another delegate type.
    /// </summary>
    private PropertyChangedEventHandler? _notify;

    /// <summary>
    /// Reached only through a reference typed as INotifyPropertyChanged; subscribing on the class
    /// itself picks the string event instead.
    /// </summary>
    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => _notify += value;
        remove => _notify -= value;
    }

    /// <summary>
    /// Called by a row after its write, so listeners that read the option back go to the setting
    /// after it was written. String listeners run before the interface's listeners, and an
    /// exception from one stops the rest.
    /// </summary>
    internal void RaiseChanged(string name)
    {
        PropertyChanged?.Invoke(name);
        _notify?.Invoke(this, new PropertyChangedEventArgs(name));
    }

    /// <summary>
    /// The match is exact and case-sensitive: "StackSize" finds its row, "stacksize" throws.
    /// </summary>
    public DebugOption Option(string name) =>
        _byName.TryGetValue(name, out var o) ? o : throw new KeyNotFoundException($"No debug option \"{name}\".");

    /// <summary>
    /// The cast succeeds only for the exact T the row was declared with; there is no conversion
    /// between int and float.
    /// </summary>
    private T Get<T>(string name) where T : notnull => ((DebugOption<T>)_byName[name]).Value;

    /// <summary>
    /// Goes through the row's setter rather than the setting, so custom write actions and the
    /// change event are not skipped.
    /// </summary>
    private void Set<T>(string name, T value) where T : notnull => ((DebugOption<T>)_byName[name]).Value = value;

    /// <summary>
    /// In these properties the name passed on is the property's own, which can differ from the
    /// setting's. Writing 3 to UndoCount finds the row "UndoCount", stores 3 in
    /// SettingsTable.CurrentUndoCount and then raises "UndoCount".
    /// </summary>
    public int BoardSettingsId { get => Get<int>(nameof(BoardSettingsId)); set => Set(nameof(BoardSettingsId), value); }
    public int UndoCount { get => Get<int>(nameof(UndoCount)); set => Set(nameof(UndoCount), value); }
    public int HintCount { get => Get<int>(nameof(HintCount)); set => Set(nameof(HintCount), value); }
    public int ShuffleCount { get => Get<int>(nameof(ShuffleCount)); set => Set(nameof(ShuffleCount), value); }
    public int VirtuePoint { get => Get<int>(nameof(VirtuePoint)); set => Set(nameof(VirtuePoint), value); }
    public int MinVirtuePoint { get => Get<int>(nameof(MinVirtuePoint)); set => Set(nameof(MinVirtuePoint), value); }
    public int MaxVirtuePoint { get => Get<int>(nameof(MaxVirtuePoint)); set => Set(nameof(MaxVirtuePoint), value); }
    public int StackType { get => Get<int>(nameof(StackType)); set => Set(nameof(StackType), value); }
    public int VibrationMode { get => Get<int>(nameof(VibrationMode)); set => Set(nameof(VibrationMode), value); }
    public bool IsTest { get => Get<bool>(nameof(IsTest)); set => Set(nameof(IsTest), value); }
    public bool IsDebug { get => Get<bool>(nameof(IsDebug)); set => Set(nameof(IsDebug), value); }
    public bool IsMarketing { get => Get<bool>(nameof(IsMarketing)); set => Set(nameof(IsMarketing), value); }
    public bool IsSecret { get => Get<bool>(nameof(IsSecret)); set => Set(nameof(IsSecret), value); }
    public int TestBoardId { get => Get<int>(nameof(TestBoardId)); set => Set(nameof(TestBoardId), value); }
    public int TestDifficulty { get => Get<int>(nameof(TestDifficulty)); set => Set(nameof(TestDifficulty), value); }
    public int TileVisualType { get => Get<int>(nameof(TileVisualType)); set => Set(nameof(TileVisualType), value); }
    public float TileSpeed { get => Get<float>(nameof(TileSpeed)); set => Set(nameof(TileSpeed), value); }
    public bool IsCameraZoom { get => Get<bool>(nameof(IsCameraZoom)); set => Set(nameof(IsCameraZoom), value); }
    public bool OldLevelOrderSystem { get => Get<bool>(nameof(OldLevelOrderSystem)); set => Set(nameof(OldLevelOrderSystem), value); }
    public int TestThemeId { get => Get<int>(nameof(TestThemeId)); set => Set(nameof(TestThemeId), value); }
    public int Progress { get => Get<int>(nameof(Progress)); set => Set(nameof(Progress), value); }
    public int UniqueTileCount { get => Get<int>(nameof(UniqueTileCount)); set => Set(nameof(UniqueTileCount), value); }
    public int GroupSize { get => Get<int>(nameof(GroupSize)); set => Set(nameof(GroupSize), value); }
    public int StackSize { get => Get<int>(nameof(StackSize)); set => Set(nameof(StackSize), value); }
    public bool AmbientEffects { get => Get<bool>(nameof(AmbientEffects)); set => Set(nameof(AmbientEffects), value); }
    public float AmbientQuietSeconds { get => Get<float>(nameof(AmbientQuietSeconds)); set => Set(nameof(AmbientQuietSeconds), value); }

    /// <summary>An interstitial with pacing ignored; its completion is of no interest here.</summary>
    public void TryShowInter() => KBXAds.ShowInterstitial(null, true);

    public void TryShowRewarded() => KBXAds.ShowRewardedVideo(null, RewardedTestPlace);

    public void HideBanner() => KBXAds.HideBanner();

    public void DestroyBanner() => KBXAds.DestroyBanner();

    public void ShowBanner() => KBXAds.ShowBanner(_ => { });

    public void ShowGDPRSettings()
    {
        // Ensure can return null, in which case the command only logs a warning.
        if (GDPRUI.Ensure() is { } ui) ui.ActivateSettingsPanel();
        else EngineLog.Warning("No consent screen exists to open its settings panel.");
    }

    /// <summary>Rebuilds the current level (reading the progress now), over whatever screen is up.</summary>
    public void Restart()
    {
        // Checked before any screen is closed, so without a level manager the current screen stays
        // as it is.
        var lm = LevelManager.Instance;
        if (lm is null)
        {
            EngineLog.Warning("Restart: no level manager in this scene.");
            return;
        }
        // A missing container skips only the closing step; the level is still restarted. Just the
        // screens that are open get closed, and this happens before the rebuild.
        var ui = UIContainer.Instance;
        if (ui is not null)
            foreach (var name in new[] { UIContainer.LobbyScreen, UIContainer.WinScreen, UIContainer.FailScreen })
                if (ui.IsOpen(name)) ui.CloseScreen(name, default);
        lm.RestartLevel();
    }

    /// <summary>Deletes every stored value; the defaults show from the next read on.</summary>
    public void ClearGameData()
    {
        // With a level manager present the wipe is left to it; the store is cleared directly only
        // when there is none, so the command also works outside a level scene.
        if (LevelManager.Instance is { } lm) lm.CleanGameData();
        else PreferenceStore.DeleteAll();
        EngineLog.Info("Debug: every stored value was deleted.");
    }
}

/// <summary>One row of the options table: a category, a name and the stored setting it shows.</summary>
public abstract class DebugOption
{
    /// <summary>
    /// Takes the untyped Setting, which lets rows of different value types share one list.
    /// </summary>
    protected DebugOption(string category, string name, Setting setting)
    {
        Category = category;
        Name = name;
        Setting = setting;
    }

    public string Category { get; }
    public string Name { get; }
    public Setting Setting { get; }
    public Type ValueType => Setting.ValueType;

    /// <summary>The value as invariant text.</summary>
    public string Text => Setting.Text;

    /// <summary>
    /// For callers that do not know the row's type; the value set must already be of ValueType.
    /// </summary>
    public abstract object BoxedValue { get; set; }

    /// <summary>Writes the value the text gives; false, writing nothing, when the text is not one of this type.</summary>
    public abstract bool TrySetText(string text);
}

public sealed class DebugOption<T> : DebugOption where T : notnull
{
    /// <summary>
    /// Typed reference to the same object as the base Setting, so that reading needs no cast.
    /// </summary>
    private readonly Setting<T> _handle;
    private readonly Action<T> _write;

    public DebugOption(string category, string name, Setting<T> handle, Action<T>? write = null)
        : base(category, name, handle)
    {
        _handle = handle;
        // A supplied write action replaces the plain store entirely, so it has to store the value
        // itself.
        _write = write ?? (v => handle.Value = v);
    }

    public T Value
    {
        get => _handle.Value;
        set
        {
            // Write first, announce second: if the write throws, no change is announced. Setting
            // an equal value still raises the event.
            _write(value);
            DebugOptions.Current.RaiseChanged(Name);
        }
    }

    public override object BoxedValue
    {
        get => Value;
        // Unboxing needs exactly T: a boxed int given to a float row throws InvalidCastException
        // instead of becoming 5f.
        set => Value = (T)value;
    }

    public override bool TrySetText(string text)
    {
        // Parsing finishes before anything is written, so refused text neither changes the setting
        // nor raises the event.
        if (!TryParse(text, out var v)) return false;
        Value = v;
        return true;
    }

    /// <summary>Integers and floats in the invariant format (finite only), "true"/"false" in any case.</summary>
    public static bool TryParse(string text, out T value)
    {
        // Gives the out value a defined content for the paths that return false; callers should
        // use it only after true.
        value = default!;
        var t = text.Trim();
        var inv = CultureInfo.InvariantCulture;
        if (typeof(T) == typeof(int))
        {
            // " -5 " gives -5, while "3.5", "1,000" and the overflowing "2147483648" are refused.
            if (!int.TryParse(t, NumberStyles.Integer, inv, out var i)) return false;
            // The compiler allows no direct cast from int to T, so the value is boxed and unboxed;
            // the typeof check guarantees the match.
            value = (T)(object)i;
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            // Exponents are accepted, so "1e3" gives 1000. "NaN" and "Infinity" do parse, which is
            // why the finite check follows.
            if (!float.TryParse(t, NumberStyles.Float, inv, out var f) || !float.IsFinite(f)) return false;
            value = (T)(object)f;
            return true;
        }
        if (typeof(T) == typeof(bool))
        {
            // Only the two words count; "1" and "0" are refused.
            if (!bool.TryParse(t, out var b)) return false;
            value = (T)(object)b;
            return true;
        }
        // The fallback for text values returns the string untrimmed, so surrounding spaces are
        // kept.
        value = (T)(object)text;
        return true;
    }
}

/// <summary>One command of the console: a category, a name and what it does.</summary>
public sealed record DebugCommand(string Category, string Name, Action Run);
