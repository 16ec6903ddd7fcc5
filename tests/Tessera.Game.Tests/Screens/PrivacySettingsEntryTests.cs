/*
 * Opens the settings screen, clicks its privacy entry through real input and checks that the
 * consent panel appears and covers the game's own buttons.
 */
using KBX.Internal.GDPR;
using Tessera.Engine;
using Tessera.Game.Screens;
using Xunit;

namespace Tessera.Game.Tests.Screens;

public sealed class PrivacySettingsEntryTests : GameTest
{
    [Fact]
    public void The_settings_screens_privacy_entry_opens_the_consent_settings_panel_above_it()
    {
        var ui = GameUi.Build();
        Host.RunFrames(2);
        ui.Container.OpenScreen(UIContainer.SettingsScreen, default);
        Host.RunFor(0.3f);
        // Single also fails when the entry is missing or exists twice.
        var entry = SceneObject.FindObjectsOfType<UiButton>().Single(b => b.SceneObject.Name == "PrivacySettingsButton");
        Assert.Equal("Privacy settings", entry.SceneObject.GetComponentInChildren<UiText>()!.Text);

        var at = UiBuild.ScreenCenter(entry.SceneObject.GetComponent<LayoutRect>()!);
        // The pointer moves there first, then press and release fall in separate frames, as with a
        // real mouse.
        Host.Input.QueueMove(at);
        Host.Input.QueuePress(at);
        Host.Step(1f / 60f);
        Host.Input.QueueRelease(at);
        Host.Step(1f / 60f);

        var consent = GDPRUI.Current;
        Assert.NotNull(consent);
        // No choice this run: the panel with advertising off.
        Assert.True(consent!.SettingsPanelOff!.IsShown);
        Assert.True(consent.IsScreenOpen);
        // The consent panel now takes the presses: the game's exit button under it is covered.
        var exit = UiBuild.ScreenCenter(ui.ExitButton.SceneObject.GetComponent<LayoutRect>()!);
        // Takes the topmost hit at the exit button's centre and the control it belongs to;
        // anything but the exit button passes.
        Assert.NotSame(ui.ExitButton, UiSystem.SelectableFor(UiSystem.RaycastTop(exit)));
    }
}
