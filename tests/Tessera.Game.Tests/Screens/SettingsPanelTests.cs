/*
 * Plays the settings panel inside a running level, with presses made at screen positions and time
 * advanced through the host. OpenSettings starts the game, may take one tile, opens the panel and
 * waits until it has popped in; Named then finds buttons by object name and Press taps their
 * centre. The tests read the outcome from the level start count, the ad request count, the tile
 * holder, the top screen and the panel's own icons, knob and text.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Screens;

/// <summary>The settings panel during a level: the restart question, the switches and the keys line.</summary>
public sealed class SettingsPanelTests : FlowFixture
{
    private SettingsScreen Settings => Scene.Ui!.Settings;

    /// <summary>
    /// The wait of 0.3 s is longer than the panel's 0.2 s opening, before which its buttons take no
    /// presses. Taking a tile leaves a trace in the holder, by which a test can tell an untouched
    /// level from a restarted one.
    /// </summary>
    private void OpenSettings(bool takeOne = false)
    {
        StartGame();
        if (takeOne) Take(FreeTiles.First());
        Scene.UI.OpenScreen(UIContainer.SettingsScreen, default);
        Host.RunFor(0.3f);
    }

    private void Press(UiButton b) => Tap(UiBuild.ScreenCenter(b.SceneObject.GetComponent<LayoutRect>()!));

    /// <summary>
    /// Single throws if no button or more than one has the name, so names must stay unique within
    /// the panel.
    /// </summary>
    private UiButton Named(string name) =>
        Settings.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == name);

    [Fact]
    public void Restart_asks_first_no_leaves_the_level_and_yes_restarts_it_once()
    {
        OpenSettings(takeOne: true);
        // Both counts are compared with the values held here, so whatever StartGame has already
        // counted drops out.
        var startedBefore = Started;
        var interBefore = AdsManager.InterRequestCount;
        var question = Settings.restartConfirmation!;

        Press(Scene.Ui!.RestartButton);
        Host.RunFor(0.3f);
        Assert.True(question.IsShown);
        // The question covers the panel: the restart button under it cannot be pressed again.
        var restartAt = UiBuild.ScreenCenter(Scene.Ui.RestartButton.SceneObject.GetComponent<LayoutRect>()!);
        Assert.NotSame(Scene.Ui.RestartButton, UiSystem.SelectableFor(UiSystem.RaycastTop(restartAt)));

        Press(Named("ConfirmNoButton"));
        Host.RunFor(0.3f);
        Assert.False(question.IsShown);
        Assert.False(question.SceneObject.ActiveSelf);
        Assert.Equal(startedBefore, Started);
        Assert.Equal(interBefore, AdsManager.InterRequestCount);
        Assert.True(Settings.IsOpen);
        // The tile taken before the question is still in the holder, so answering no has not reset
        // the level.
        Assert.Single(Scene.Holder.stackTiles);

        Press(Scene.Ui.RestartButton);
        Host.RunFor(0.3f);
        // The second yes is called on the screen itself, so it arrives whether or not the button
        // can still be hit. Both counts must rise by one, not two.
        var yes = Named("ConfirmYesButton");
        Press(yes);
        Settings.ConfirmRestart(); // a second yes of the same question does nothing
        Assert.Equal(startedBefore + 1, Started);
        Assert.Equal(interBefore + 1, AdsManager.InterRequestCount);
        Assert.False(Settings.IsOpen);
        Assert.IsType<PlayScreen>(Scene.UI.Top);
    }

    /// <summary>
    /// Each click undoes one layer: the first hides the question and keeps the panel open, the
    /// second closes the panel. IsOpen turns false at once, so no time has to pass before the last
    /// check.
    /// </summary>
    [Fact]
    public void The_back_button_with_the_question_open_closes_only_the_question()
    {
        OpenSettings();
        Press(Scene.Ui!.RestartButton);
        Host.RunFor(0.3f);
        Scene.Ui.ExitButton.Click(); // what Esc and Enter do on this screen
        Host.RunFor(0.3f);
        Assert.False(Settings.restartConfirmation!.IsShown);
        Assert.True(Settings.IsOpen);
        Scene.Ui.ExitButton.Click();
        Assert.False(Settings.IsOpen);
    }

    /// <summary>
    /// After one frame the panel is still growing and the button refuses input; 0.25 s more takes
    /// it past the 0.2 s opening, to full scale and to a button that can be used.
    /// </summary>
    [Fact]
    public void The_buttons_take_presses_once_the_panel_has_popped_in()
    {
        StartGame();
        Scene.UI.OpenScreen(UIContainer.SettingsScreen, default);
        Host.Step(Frame);
        Assert.False(Scene.Ui!.RestartButton.IsInteractable());
        Assert.True(Settings.panel!.Transform.LocalScale.X < 1f);
        Host.RunFor(0.25f);
        Assert.True(Scene.Ui.RestartButton.IsInteractable());
        Assert.Equal(1f, Settings.panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_sound_switch_slides_its_knob_and_mutes_the_icon()
    {
        // Set before the panel opens, so that the opening itself has to show the off icon and
        // place the knob at offX.
        FeedbackSwitches.IsSoundOn = false;
        OpenSettings();
        var knob = Settings.soundKnob!;
        Assert.Equal(SettingsScreen.SoundOffIcon, Settings.soundIcon!.Sprite);
        Assert.Equal(knob.offX, knob.knob!.AnchoredPosition.X, 3);

        Press(Scene.Ui!.SoundButton);
        Assert.True(FeedbackSwitches.IsSoundOn);
        Assert.Equal(SettingsScreen.SoundOnIcon, Settings.soundIcon.Sprite);
        // Half way through its slide the knob stands between the two ends, not at either.
        Host.RunFor(SwitchKnob.SlideSeconds * 0.3f);
        // The range only makes sense with offX at least 10 units to the left of onX.
        Assert.InRange(knob.knob.AnchoredPosition.X, knob.offX + 5f, knob.onX - 5f);
        Host.RunFor(SwitchKnob.SlideSeconds);
        Assert.Equal(knob.onX, knob.knob.AnchoredPosition.X, 3);

        // Vibration is on by default, so a single press is enough to bring up the off icon.
        Press(Scene.Ui.VibrationButton);
        Assert.Equal(SettingsScreen.VibrationOffIcon, Settings.vibrationIcon!.Sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_line_names_every_key_and_the_debug_console_only_in_debug(bool debug)
    {
        GameSettings.IsDebug = debug;
        OpenSettings();
        var text = Settings.keysHelpText!.Text;
        foreach (var key in new[] { "Esc back", "Ctrl+Z undo", "H hint", "S shuffle", "Enter/Space main button", "F11 full screen" })
            Assert.Contains(key, text);
        // The whole phrase is searched for, because F1 alone would also be found in the F11 entry.
        Assert.Equal(debug, text.Contains("F1 debug console"));
    }
}
