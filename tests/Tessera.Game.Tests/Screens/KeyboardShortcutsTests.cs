/*
 * Sends keys through the host's input and checks which screen ends up on top and which boosters
 * act. The constructor opens the play screen over a six-tile board and holder, and the booster
 * events and video requests are logged by name in _events. Tests press with Key, read the result
 * from Top or _events, and call TakeOneTile first when undo needs something to act on. A second,
 * smaller class checks the tint of the undo button on an interface without a board.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Screens;

/// <summary>The desktop keys on a real play screen, with a real board and holder under the boosters.</summary>
public sealed class KeyboardShortcutsTests : GameTest
{
    private readonly GameUiObjects _ui;
    private readonly List<string> _events = new();
    private TileBoardController _tbc = null!;
    private HorizontalStackController _holder = null!;

    public KeyboardShortcutsTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var boosters = new SceneObject("Managers").AddComponent<BoostersManager>();
        boosters.Initialize(Holder(), Board());
        _ui = GameUi.Build();
        // Video requests go into the same list, so a key that wrongly asked for one would break
        // the exact event checks.
        _ui.Play.Boosters.ShowRewardedVideo = (_, place) => _events.Add("video " + place);
        BoostersManager.HintUsed += () => _events.Add("hint");
        BoostersManager.ShuffleUsed += () => _events.Add("shuffle");
        BoostersManager.UndoUsed += _ => _events.Add("undo");
        Host.Step(1 / 60f);
        _ui.Container.CloseScreen("LobbyScreen", default);
        _ui.Container.OpenScreen("PlayScreen", new ScreenArguments(0));
        // Lets the play screen finish opening before the first key.
        Host.RunFor(1.5f);
    }

    private TileBoardController Board()
    {
        TileTemplates.EnsureRegistered();
        var cells = Enumerable.Range(0, 6).Select(x => new GridCell(x, 0)).ToList();
        // Registered before the board is built, which finds its layout by the same id.
        Resources.Register(BoardLayoutData.ResourcePath(9201), new BoardLayoutData { LayerDatas = { cells } });
        var board = new Board.Board(9201, new BoardSettings { gridLenght = 2f });
        // Integer division splits the row into two sets of three: x 0 to 2 and x 3 to 5.
        foreach (var (cell, t) in board.tiles[0]) t.tileType = cell.x / 3;
        _tbc = new SceneObject("Board").AddComponent<TileBoardController>();
        _tbc.Initialize(board);
        return _tbc;
    }

    private HorizontalStackController Holder()
    {
        var holder = HolderTemplates.BuildHolder(null, 4f);
        holder.SetTileType(0);
        holder.SetBoardSettings(new BoardSettings { gridLenght = 2f });
        holder.InitializeStack(3, 7);
        _holder = holder;
        return holder;
    }

    /// <summary>
    /// Clicks and captures one tile so that the history holds a step; without it an undo press logs
    /// nothing.
    /// </summary>
    private void TakeOneTile()
    {
        var tile = _tbc.tiles![0].Values.First();
        tile.OnTileClickedUp();
        _holder.CaptureTile(tile);
    }

    private void Key(string key, bool control = false)
    {
        // Control is a held state, set before the step that handles the queued key so that both
        // are seen together. It is let go before the second step, so it can't carry over into the
        // next key.
        if (control) Host.Input.SetKeyHeld("LeftControl", true);
        Host.Input.QueueKeyDown(key);
        Host.Step(1 / 60f);
        if (control) Host.Input.SetKeyHeld("LeftControl", false);
        Host.Step(1 / 60f);
    }

    private string? Top => _ui.Container.Top?.GetType().Name;

    [Fact]
    public void Escape_opens_the_settings_during_play_and_closes_them_again()
    {
        Key("Escape");
        Assert.Equal("SettingsScreen", Top);
        // Gives the screen change time to finish before the next Escape.
        Host.RunFor(0.5f);
        Key("Escape");
        Assert.Equal("PlayScreen", Top);
        Host.RunFor(0.5f);
        Key("Escape");
        Assert.Equal("SettingsScreen", Top);
    }

    [Theory]
    [InlineData("H", false, "hint")]
    [InlineData("S", false, "shuffle")]
    [InlineData("Z", true, "undo")]
    public void Booster_keys_press_the_booster_buttons(string key, bool control, string used)
    {
        // Needed only by the undo case. The second press follows the first by two frames, about
        // 0.03 s, well inside the gap.
        TakeOneTile();
        Key(key, control);
        Assert.Equal(new[] { used }, _events);
        // The shared gap between booster presses holds for keys as for clicks.
        Key(key, control);
        Assert.Single(_events);
    }

    [Fact]
    public void Undo_needs_control_and_no_booster_key_acts_behind_the_settings()
    {
        // Makes an undo possible, so that the empty log after a plain Z is due to the missing
        // Control and not to an empty history.
        TakeOneTile();
        Key("Z");
        Assert.Empty(_events);
        Key("Escape");
        Assert.Equal("SettingsScreen", Top);
        Host.RunFor(0.5f);
        Key("H");
        Key("Z", control: true);
        Assert.Empty(_events);
        // The log shows that no booster fired; the untouched count shows that none was spent
        // silently.
        Assert.Equal(3, BoosterVariables.CurrentHintCount);
    }

    [Fact]
    public void No_key_acts_on_the_game_while_a_panel_of_its_own_lies_over_it()
    {
        TakeOneTile();
        // This canvas is not a screen of the container, so Top goes on naming the play screen. The
        // keys must be stopped by what covers the game, not by which screen is on top.
        var overlay = UiBuild.Canvas("PublisherPanel", 20000);
        UiBuild.FullImage("Dim", overlay.SceneObject, null, new Color(0, 0, 0, 160));
        Host.Step(1 / 60f);
        Key("Escape");
        Key("H");
        Assert.Equal("PlayScreen", Top);
        Assert.Empty(_events);

        // With the overlay gone the same Escape works, which ties the earlier silence to the
        // overlay.
        SceneObject.Destroy(overlay.SceneObject);
        Host.Step(1 / 60f);
        Key("Escape");
        Assert.Equal("SettingsScreen", Top);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void The_main_key_on_the_settings_goes_back_to_play(string key)
    {
        Key("Escape");
        Host.RunFor(0.5f);
        // Either key leaves the settings, as a second Escape would.
        Key(key);
        Assert.Equal("PlayScreen", Top);
    }

    [Fact]
    public void The_main_key_on_the_lobby_is_its_level_button_and_not_while_another_screen_is_on_top()
    {
        var presses = 0;
        // Counts real clicks on the lobby's button, so the test sees the key arrive there and not
        // merely some level start.
        _ui.StartButton.OnClick.AddListener(() => presses++);
        Key("Enter");
        Assert.Equal(0, presses);   // play is on top
        _ui.Container.CloseScreen("PlayScreen", default);
        _ui.Container.OpenScreen("LobbyScreen", default);
        Host.RunFor(0.5f);
        Key("Space");
        Assert.Equal(1, presses);
    }
}

/// <summary>The undo button's look follows whether an undo could act.</summary>
public sealed class UndoLookTests : GameTest
{
    /// <summary>
    /// The disabled look needs both an undo count above 0 and an empty history. Nothing is taken
    /// here, so the count alone decides: 3 looks disabled, 0 does not.
    /// </summary>
    [Fact]
    public void The_undo_button_looks_disabled_only_while_it_has_undos_but_nothing_to_undo()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var ui = GameUi.Build();
        Host.Step(1 / 60f);
        var look = ui.UndoButton.SceneObject.GetComponent<UndoAvailabilityLook>()!;
        var image = ui.UndoButton.SceneObject.GetComponent<UiImage>()!;
        Host.Step(1 / 60f);
        Assert.True(look.LooksDisabled);
        Assert.Equal(UndoAvailabilityLook.DisabledTint, image.Color);
        Assert.True(ui.UndoButton.Interactable);   // still pressable: the press keeps its own rules

        BoosterVariables.CurrentUndoCount = 0;   // the refill picture offers a video: not disabled
        // The look is brought up to date by a frame, so one is run after the count changes.
        Host.Step(1 / 60f);
        Assert.False(look.LooksDisabled);
        Assert.Equal(Color.White, image.Color);
    }
}
