using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Screens;

/// <summary>The settings panel's tree: the two switches, restart, the privacy settings and the privacy link.</summary>
public sealed partial class SettingsScreen
{
    internal static SettingsScreen Build(SceneObject parent, out UiButton sound, out UiButton vibration,
        out UiButton restart, out UiButton exit, out UiButton privacy)
    {
        var s = GameUi.Screen<SettingsScreen>(parent, SortingOrders.SettingsScreen);
        var o = s.SceneObject;
        UiBuild.FullImage("Dim", o, null, Color.FromHex("#140A24").WithAlpha(0.62f));
        var panel = UiBuild.Image("Panel", o, "ui_panel", UiBuild.Center, new Vector2(0, 40), new Vector2(940, 1240)).SceneObject;
        UiBuild.Image("Ribbon", panel, "ui_ribbon", UiBuild.Top, new Vector2(0, -10), new Vector2(800, 210)).RaycastTarget = false;
        UiBuild.Text("Title", panel, "SETTINGS", 92, UiBuild.Top, new Vector2(0, 0), new Vector2(600, 120), Color.White,
            Palette.TextOutline);

        SettingsScreen? screen = s;
        exit = UiBuild.Button("ExitButton", panel, "ui_close", UiBuild.TopRight, new Vector2(-40, -150),
            new Vector2(150, 150), () => screen.OnExitButtonDown());

        sound = Switch(panel, "Sound", "SOUND", "ui_icon_sound", 250, () => screen.OnSoundButtonDown(),
            out s.soundOnImage, out s.soundOffImage);
        vibration = Switch(panel, "Vibration", "VIBRATION", "ui_icon_vibration", 20,
            () => screen.OnVibrationButtonDown(), out s.VibrationOnImage, out s.VibrationOffImage);

        restart = UiBuild.Button("RestartButton", panel, "ui_button_orange", UiBuild.Center, new Vector2(0, -250),
            new Vector2(600, 200), () => screen.OnRestartButtonClickDown());
        restart.SceneObject.AddComponent<UiSpriteStates>().Set("ui_button_orange");
        s.restartButton = restart;
        UiBuild.Text("Label", restart.SceneObject, "RESTART", 84, UiBuild.Center, new Vector2(0, 8), new Vector2(520, 130),
            Color.White, Color.FromHex("#8A3A0E"));

        var consent = UiBuild.Button("PrivacySettingsButton", panel, null, UiBuild.Bottom, new Vector2(0, 200),
            new Vector2(560, 100), () => screen.OnPrivacySettingsButtonDown());
        consent.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        UiBuild.Text("Label", consent.SceneObject, "Privacy settings", 52, UiBuild.Center, Vector2.Zero,
            new Vector2(560, 90), Color.FromHex("#7A5A8C"));
        privacy = UiBuild.Button("PrivacyButton", panel, null, UiBuild.Bottom, new Vector2(0, 90), new Vector2(560, 100),
            () => screen.OnPrivacyPolicyButtonDown());
        privacy.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        privacy.PressedScale = 0.96f;
        UiBuild.Text("Label", privacy.SceneObject, "Privacy Policy", 52, UiBuild.Center, Vector2.Zero,
            new Vector2(560, 90), Color.FromHex("#7A5A8C"));
        UiBuild.Image("Underline", privacy.SceneObject, null, UiBuild.Center, new Vector2(0, -34), new Vector2(330, 5),
            Color.FromHex("#7A5A8C")).RaycastTarget = false;
        return s;
    }

    private static UiButton Switch(SceneObject panel, string name, string label, string icon, float y, Action onPress,
        out UiImage? on, out UiImage? off)
    {
        var row = UiBuild.Image(name + "Row", panel, "ui_row", UiBuild.Center, new Vector2(0, y), new Vector2(780, 190));
        row.RaycastTarget = false;
        UiBuild.Image("Icon", row.SceneObject, icon, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(120, 120))
            .RaycastTarget = false;
        var text = UiBuild.Text("Label", row.SceneObject, label, 64, new Vector2(0f, 0.5f), new Vector2(340, 0),
            new Vector2(320, 100), Palette.PlumInk);
        text.Alignment = TextAlignment.MiddleLeft;
        var button = UiBuild.Button(name + "Switch", row.SceneObject, null, new Vector2(1f, 0.5f), new Vector2(-150, 0),
            new Vector2(230, 120), onPress);
        button.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        on = UiBuild.Image("On", button.SceneObject, "ui_switch_on", UiBuild.Center, Vector2.Zero, new Vector2(230, 120));
        off = UiBuild.Image("Off", button.SceneObject, "ui_switch_off", UiBuild.Center, Vector2.Zero, new Vector2(230, 120));
        on.RaycastTarget = false;
        off.RaycastTarget = false;
        return button;
    }
}
