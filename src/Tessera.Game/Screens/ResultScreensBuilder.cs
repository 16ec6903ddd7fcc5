/*
 * Builds the fail, win and claim screens and two further panels under one root and hands them back
 * as a ResultScreens record, together with their main buttons. Build calls each screen's own
 * builder. The other methods are shared parts: ScreenObject makes a screen and its object, Label,
 * BigButton and ButtonParticles fill it, and ClaimBase joins them into the common body of a claim
 * screen. Children are added back to front, so the order of the calls decides what covers what.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Screens.Dormant;

namespace Tessera.Game.Screens;

/// <summary>
/// The scene content of the result and reward screens: fail, win, gift claim, theme claim, and the two panels
/// no flow opens. Built under the screen container so that it registers them when it is created.
/// </summary>
public static class ResultScreensBuilder
{
    /// <summary>
    /// Fail and win share one sorting order, so this number puts neither above the other.
    /// </summary>
    public const int FailSortingOrder = SortingOrders.ResultScreens;
    public const int WinSortingOrder = SortingOrders.ResultScreens;
    public const int ClaimSortingOrder = SortingOrders.ClaimScreens;

    /// <summary>Builds every result screen below <paramref name="uiRoot"/> (call inside the scene's creation scope).</summary>
    public static ResultScreens Build(SceneObject uiRoot)
    {
        var (fail, revive, restart) = FailScreen.Build(uiRoot);
        var (win, next) = WinScreen.Build(uiRoot);
        var gift = GiftClaimScreen.Build(uiRoot);
        var theme = ThemeClaimScreen.Build(uiRoot);
        var (winPanel, failPanel) = DormantScreens.BuildResultSet(uiRoot);
        // The gift and theme builders must have set claimButton by now: the null-forgiving mark
        // makes no check at run time.
        return new ResultScreens(win, fail, gift, theme, next, revive, restart, gift.claimButton!, theme.claimButton!)
        {
            WinPanel = winPanel,
            FailPanel = failPanel,
        };
    }

    internal static (T screen, SceneObject root) ScreenObject<T>(SceneObject uiRoot, string name, int order) where T : Screen, new()
    {
        var screen = GameUi.Screen<T>(uiRoot, order, name);
        return (screen, screen.SceneObject);
    }

    internal static UiText Label(string name, SceneObject parent, string text, float size, Vector2 pos, Vector2 box, Color? color = null)
    {
        var t = UiBuild.Text(name, parent, text, size, UiBuild.Center, pos, box, color ?? Color.White, Palette.ResultInk);
        t.ShadowColor = Palette.ResultInk.WithAlpha(0.45f);
        // The shadow's drop grows with the letters: 9.8 units at size 140, about 5.9 at size 84.
        t.ShadowOffset = new Vector2(0, -size * 0.07f);
        return t;
    }

    /// <summary>
    /// An empty node of 10 by 10 units: it has no picture and only marks a place under its parent.
    /// </summary>
    internal static LayoutRect Reference(string name, SceneObject parent, Vector2 pos) =>
        UiBuild.Node(name, parent, UiBuild.Center, pos, new Vector2(10, 10));

    /// <summary>A big button of the result screens: picture, optional icon and label, clicked as <paramref name="onClick"/>.</summary>
    internal static UiButton BigButton(string name, SceneObject parent, string sprite, string? icon, string label,
        Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiBuild.Button(name, parent, sprite, UiBuild.Center, pos, size, onClick);
        var textX = 0f;
        if (icon is not null)
        {
            var i = UiBuild.Image("Icon", b.SceneObject, icon, UiBuild.Center, new Vector2(-size.X * 0.3f, size.Y * 0.04f), new Vector2(size.Y * 0.5f, size.Y * 0.5f));
            i.RaycastTarget = false;
            // Makes room for the icon on the left: on a button 214 high the label moves about 47
            // units right; without an icon it stays at 0.
            textX = size.Y * 0.22f;
        }
        // The label is measured from the button: 640 by 214 gives letters of about 77 in a box of
        // 448 by 128.
        Label("Label", b.SceneObject, label, size.Y * 0.36f, new Vector2(textX, size.Y * 0.05f), new Vector2(size.X * 0.7f, size.Y * 0.6f));
        return b;
    }

    /// <summary>
    /// The five emitters share one type, so a swapped pair still compiles. Mind the order: power
    /// comes last here, while ResultTweens.InsertButtonBursts takes it second, right after board.
    /// </summary>
    internal static (ParticleEmitter board, ParticleEmitter board2, ParticleEmitter explode, ParticleEmitter explode2, ParticleEmitter power)
        ButtonParticles(SceneObject parent, Vector2 at)
    {
        var board = ResultParticles.Burst("ButtonBoard", parent, at, "ui_fx_sparkle", Palette.Gold, Palette.Gold.WithAlpha(0), 14, 150, 420, 46);
        board.SpawnArea = new Vector2(560, 160);
        var board2 = ResultParticles.Burst("ButtonBoard2", parent, at, "fx_star", Color.White, Palette.Gold.WithAlpha(0), 10, 200, 500, 40);
        board2.SpawnArea = new Vector2(560, 160);
        // Negative gravity pulls the confetti down after its outward throw; a life of 1.4 lets
        // pieces last between 0.84 and 1.4 seconds.
        var explode = ResultParticles.Burst("ButtonExplode", parent, at, "fx_confetti", Palette.Confetti[0], Palette.Confetti[3].WithAlpha(0), 28, 500, 1100, 44, new Vector2(0, -1500), 1.4f);
        var explode2 = ResultParticles.Burst("ButtonExplode2", parent, at, "fx_confetti", Palette.Confetti[1], Palette.Confetti[4].WithAlpha(0), 28, 450, 1000, 40, new Vector2(0, -1500), 1.4f);
        var power = ResultParticles.Burst("ButtonPowerUp", parent, at, "fx_ring", Color.White, Palette.Gold.WithAlpha(0), 1, 0, 0, 600, life: 0.5f);
        // Burst has set the end size to 30 percent of the start, here 180. Raising it to 900 makes
        // the single, motionless ring grow from 600 instead of shrinking.
        power.EndSize = 900;
        return (board, board2, explode, explode2, power);
    }

    /// <summary>
    /// Fills the fields of ClaimScreen that are common to its subclasses; root is handed out so
    /// that the caller can add its own content on top.
    /// </summary>
    internal static T ClaimBase<T>(SceneObject uiRoot, string name, string unlocked, out SceneObject root) where T : ClaimScreen, new()
    {
        var (s, r) = ScreenObject<T>(uiRoot, name, ClaimSortingOrder);
        root = r;
        UiBuild.FullImage("Shade", root, null, Palette.ResultInk.WithAlpha(0.8f));
        // Starts fully transparent, so it stays unseen until its alpha is raised. It takes no
        // raycasts, as its 1600 unit square reaches over the claim button.
        var sun = UiBuild.Image("Sun", root, "ui_sun", UiBuild.Center, new Vector2(0, 180), new Vector2(1600, 1600), Palette.Gold.WithAlpha(0));
        sun.RaycastTarget = false;
        s.sun = sun.Rect;
        s.wellDoneText = Label("WellDone", root, "WELL DONE!", 140, new Vector2(0, 900), new Vector2(1000, 200), Palette.Gold);
        s.unlockedText = Label("Unlocked", root, unlocked, 84, new Vector2(0, -330), new Vector2(1000, 140));
        s.claimButton = BigButton("Claim", root, "ui_button_green", null, "CLAIM", new Vector2(0, -640), new Vector2(640, 214), () => s.OnClaimButtonDown());
        // The button is built locked: presses count only after Interactable is set to true.
        s.claimButton.Interactable = false;
        (s.buttonParticleSystemBoard, s.buttonParticleSystemBoard2, s.buttonParticleSystemExplode, s.buttonParticleSystemExplode2, s.buttonParticlePowerUp) =
            ButtonParticles(root, new Vector2(0, -640));
        return s;
    }

}

/// <summary>The result and reward screens and the buttons tests and tools press.</summary>
public sealed record ResultScreens(
    WinScreen Win,
    FailScreen Fail,
    GiftClaimScreen GiftClaim,
    ThemeClaimScreen ThemeClaim,
    UiButton NextLevelButton,
    UiButton ReviveButton,
    UiButton RestartButton,
    UiButton GiftClaimButton,
    UiButton ThemeClaimButton)
{
    public WinScreenController? WinPanel { get; init; }
    public FailScreenController? FailPanel { get; init; }
}
