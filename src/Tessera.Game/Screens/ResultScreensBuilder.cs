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
    public const int FailSortingOrder = SortingOrders.ResultScreens;
    public const int WinSortingOrder = SortingOrders.ResultScreens;
    public const int ClaimSortingOrder = SortingOrders.ClaimScreens;

    /// <summary>Builds every result screen below <paramref name="uiRoot"/> (call inside the scene's creation scope).</summary>
    public static ResultScreens Build(SceneObject uiRoot)
    {
        var (fail, revive, restart) = BuildFail(uiRoot);
        var (win, next) = BuildWin(uiRoot);
        var gift = BuildGiftClaim(uiRoot);
        var theme = BuildThemeClaim(uiRoot);
        var (winPanel, failPanel) = DormantScreens.BuildResultSet(uiRoot);
        return new ResultScreens(win, fail, gift, theme, next, revive, restart, gift.claimButton!, theme.claimButton!)
        {
            WinPanel = winPanel,
            FailPanel = failPanel,
        };
    }

    private static (T screen, SceneObject root) ScreenObject<T>(SceneObject uiRoot, string name, int order) where T : Screen, new()
    {
        var screen = GameUi.Screen<T>(uiRoot, order, name);
        return (screen, screen.SceneObject);
    }

    private static UiText Label(string name, SceneObject parent, string text, float size, Vector2 pos, Vector2 box, Color? color = null)
    {
        var t = UiBuild.Text(name, parent, text, size, UiBuild.Center, pos, box, color ?? Color.White, Palette.ResultInk);
        t.ShadowColor = Palette.ResultInk.WithAlpha(0.45f);
        t.ShadowOffset = new Vector2(0, -size * 0.07f);
        return t;
    }

    private static LayoutRect Reference(string name, SceneObject parent, Vector2 pos) =>
        UiBuild.Node(name, parent, UiBuild.Center, pos, new Vector2(10, 10));

    /// <summary>A big button of the result screens: picture, optional icon and label, clicked as <paramref name="onClick"/>.</summary>
    private static UiButton BigButton(string name, SceneObject parent, string sprite, string? icon, string label,
        Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiBuild.Button(name, parent, sprite, UiBuild.Center, pos, size, onClick);
        var textX = 0f;
        if (icon is not null)
        {
            var i = UiBuild.Image("Icon", b.SceneObject, icon, UiBuild.Center, new Vector2(-size.X * 0.3f, size.Y * 0.04f), new Vector2(size.Y * 0.5f, size.Y * 0.5f));
            i.RaycastTarget = false;
            textX = size.Y * 0.22f;
        }
        Label("Label", b.SceneObject, label, size.Y * 0.36f, new Vector2(textX, size.Y * 0.05f), new Vector2(size.X * 0.7f, size.Y * 0.6f));
        return b;
    }

    private static (ParticleEmitter board, ParticleEmitter board2, ParticleEmitter explode, ParticleEmitter explode2, ParticleEmitter power)
        ButtonParticles(SceneObject parent, Vector2 at)
    {
        var board = ResultParticles.Burst("ButtonBoard", parent, at, "ui_fx_sparkle", Palette.Gold, Palette.Gold.WithAlpha(0), 14, 150, 420, 46);
        board.SpawnArea = new Vector2(560, 160);
        var board2 = ResultParticles.Burst("ButtonBoard2", parent, at, "fx_star", Color.White, Palette.Gold.WithAlpha(0), 10, 200, 500, 40);
        board2.SpawnArea = new Vector2(560, 160);
        var explode = ResultParticles.Burst("ButtonExplode", parent, at, "fx_confetti", Palette.Confetti[0], Palette.Confetti[3].WithAlpha(0), 28, 500, 1100, 44, new Vector2(0, -1500), 1.4f);
        var explode2 = ResultParticles.Burst("ButtonExplode2", parent, at, "fx_confetti", Palette.Confetti[1], Palette.Confetti[4].WithAlpha(0), 28, 450, 1000, 40, new Vector2(0, -1500), 1.4f);
        var power = ResultParticles.Burst("ButtonPowerUp", parent, at, "fx_ring", Color.White, Palette.Gold.WithAlpha(0), 1, 0, 0, 600, life: 0.5f);
        power.EndSize = 900;
        return (board, board2, explode, explode2, power);
    }

    // ---------- fail ----------

    private static (FailScreen, UiButton revive, UiButton restart) BuildFail(SceneObject uiRoot)
    {
        var (s, root) = ScreenObject<FailScreen>(uiRoot, "FailScreen", FailSortingOrder);
        // A light veil: the reddened board stays in view.
        UiBuild.FullImage("Veil", root, null, Palette.ResultInk.WithAlpha(0.28f));
        s.LevelText = Label("LevelText", root, "LEVEL 1", 96, new Vector2(0, 1010), new Vector2(800, 140));
        s.outOfMovesReferanceRectTransform = Reference("BannerReference", root, new Vector2(0, 600));
        var banner = UiBuild.Image("OutOfMoves", root, "ui_banner_out_of_moves", UiBuild.Center, new Vector2(0, 600), new Vector2(1040, 312));
        banner.RaycastTarget = false;
        Label("Text", banner.SceneObject, "OUT OF MOVES", 104, new Vector2(0, 6), new Vector2(660, 150));
        Label("Hint", banner.SceneObject, "The holder is full", 64, new Vector2(0, -230), new Vector2(900, 100), Palette.ResultCream);
        s.outOfMovesRectTransform = banner.Rect;
        var revive = BigButton("Revive", root, "ui_button_green", "ui_icon_video", "REVIVE", new Vector2(0, -280), new Vector2(660, 220), () => s.OnReviveButtonDown());
        var restart = BigButton("Restart", root, "ui_button_orange", "ui_icon_restart", "RESTART", new Vector2(0, -530), new Vector2(560, 186), () => s.OnRestartButtonDown());
        s.ReviveRectTransform = revive.SceneObject.GetComponent<LayoutRect>();
        s.RestartRectTransform = restart.SceneObject.GetComponent<LayoutRect>();
        return (s, revive, restart);
    }

    // ---------- win ----------

    private static (WinScreen, UiButton next) BuildWin(SceneObject uiRoot)
    {
        var (s, root) = ScreenObject<WinScreen>(uiRoot, "WinScreen", WinSortingOrder);
        UiBuild.FullImage("Shade", root, null, Palette.ResultInk.WithAlpha(0.62f));
        var sun = UiBuild.Image("Sun", root, "ui_sun", UiBuild.Center, new Vector2(0, 560), new Vector2(1500, 1500), Palette.Gold.WithAlpha(0.55f));
        sun.RaycastTarget = false;
        var sun2 = UiBuild.Image("Sun2", root, "ui_sun", UiBuild.Center, new Vector2(0, 560), new Vector2(1050, 1050), Color.White.WithAlpha(0.35f));
        sun2.RaycastTarget = false;
        sun2.Transform.LocalRotationZ = 11f;
        s.sun = sun.Rect;
        s.sun2 = sun2.Rect;

        s.levelCompletedImageReferencePosition = Reference("LevelCompletedReference", root, new Vector2(0, 900));
        var banner = UiBuild.Image("LevelCompleted", root, "ui_banner_level_complete", UiBuild.Center, new Vector2(0, 900), new Vector2(1040, 312));
        banner.RaycastTarget = false;
        s.levelCompletedImage = banner.Rect;
        s.levelCompletedText = Label("Text", banner.SceneObject, "LEVEL 1 COMPLETED", 62, new Vector2(0, 6), new Vector2(660, 120));

        s.congratsImageReferencePosition = Reference("CongratsReference", root, new Vector2(0, 620));
        var shine = UiBuild.Image("CongratsShine", root, "ui_fx_burst", UiBuild.Center, new Vector2(0, 620), new Vector2(900, 420), Color.White.WithAlpha(0));
        shine.RaycastTarget = false;
        s.congratsShineImage = shine;
        var congrats = UiBuild.Node("Congrats", root, UiBuild.Center, new Vector2(0, 620), new Vector2(900, 200));
        s.congratsImage = congrats;
        s.congratsText = Label("Text", congrats.SceneObject, "WONDERFUL", 150, Vector2.Zero, new Vector2(900, 200), Palette.Gold);
        s.congratsShineParticleSystem = ResultParticles.Burst("CongratsConfetti", root, new Vector2(0, 1300), "fx_confetti", Palette.Confetti[2], Palette.Confetti[4].WithAlpha(0), 0, 0, 0, 40, new Vector2(0, -260), 4f, loop: true, rate: 18);
        s.congratsShineParticleSystem.SpawnArea = new Vector2(ReferenceScreen.Width, 20);
        s.congratsShineParticleSystem.VelocityMin = new Vector2(-60, -200);
        s.congratsShineParticleSystem.VelocityMax = new Vector2(60, -80);
        s.congratsShineParticle2System = ResultParticles.Burst("CongratsStars", root, new Vector2(0, 620), "fx_star", Palette.Gold, Color.White.WithAlpha(0), 18, 300, 800, 50, life: 1.1f);
        s.congratsShineParticle3System = ResultParticles.Burst("CongratsSparkles", root, new Vector2(0, 620), "ui_fx_sparkle", Color.White, Palette.Gold.WithAlpha(0), 0, 20, 60, 40, life: 1.2f, loop: true, rate: 6);
        s.congratsShineParticle3System.SpawnArea = new Vector2(900, 260);

        s._virtueProgressContainer = BuildVirtuePanel(root, new Vector2(0, 330));

        var gift = UiBuild.Node("GiftBar", root, UiBuild.Center, new Vector2(0, 40), new Vector2(960, 220));
        s.panel = gift.SceneObject.AddComponent<CanvasGroup>();
        var giftBox = UiBuild.Image("GiftBox", gift.SceneObject, "ui_gift_closed", UiBuild.Center, new Vector2(-370, 10), new Vector2(230, 230));
        giftBox.RaycastTarget = false;
        s.giftBoxImage = giftBox.Rect;
        (s.giftProgress, s.giftProgressText) = Bar(gift.SceneObject, "ui_bar_fill_gift");
        s.giftParticle = ResultParticles.Burst("GiftSparkles", gift.SceneObject, new Vector2(-370, 10), "ui_fx_sparkle", Palette.Gold, Color.White.WithAlpha(0), 12, 150, 420, 44);

        var theme = UiBuild.Node("ThemeBar", root, UiBuild.Center, new Vector2(0, -230), new Vector2(960, 220));
        s.panel2 = theme.SceneObject.AddComponent<CanvasGroup>();
        var thumb = UiBuild.Image("Theme", theme.SceneObject, "theme_1_thumb", UiBuild.Center, new Vector2(-370, 0), new Vector2(170, 170));
        thumb.RaycastTarget = false;
        var frame = UiBuild.Image("Frame", thumb.SceneObject, "ui_theme_frame", UiBuild.Center, Vector2.Zero, new Vector2(224, 224));
        frame.RaycastTarget = false;
        s.themeImage = thumb;
        (s.themeProgress, s.themeProgressText) = Bar(theme.SceneObject, "ui_bar_fill_theme");
        s.themeParticle = ResultParticles.Burst("ThemeSparkles", theme.SceneObject, new Vector2(-370, 0), "ui_fx_sparkle", Color.FromHex("#7FF3E6"), Color.White.WithAlpha(0), 12, 150, 420, 44);

        var next = UiBuild.Node("NextLevel", root, UiBuild.Center, new Vector2(0, -620), new Vector2(660, 220));
        s.newLevelImage = next;
        s.newLevelButton = BigButton("Button", next.SceneObject, "ui_button_green", null, "LEVEL 2", Vector2.Zero, new Vector2(660, 220), () => s.OnNextLevelPressed());
        s.newLevelButton.Interactable = false;
        s.nextLevelText = s.newLevelButton.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        s.newLevelImageText = Label("Caption", next.SceneObject, "NEXT", 52, new Vector2(0, 150), new Vector2(400, 70), Palette.ResultCream);
        (s.buttonParticleSystemBoard, s.buttonParticleSystemBoard2, s.buttonParticleSystemExplode, s.buttonParticleSystemExplode2, s.buttonParticlePowerUp) =
            ButtonParticles(root, new Vector2(0, -620));
        return (s, s.newLevelButton);
    }

    private static (UiImage fill, UiText text) Bar(SceneObject parent, string fillSprite)
    {
        var track = UiBuild.Image("Track", parent, "ui_bar_track", UiBuild.Center, new Vector2(90, 0), new Vector2(640, 70));
        track.RaycastTarget = false;
        var fill = UiBuild.Image("Fill", parent, fillSprite, UiBuild.Center, new Vector2(90, 0), new Vector2(640, 70));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var text = Label("Count", parent, "0/5", 56, new Vector2(90, 2), new Vector2(400, 70));
        return (fill, text);
    }

    /// <summary>The virtue counter: a pill with a lotus of seven petals and the number.</summary>
    public static VirtueProgressContainer BuildVirtuePanel(SceneObject parent, Vector2 position)
    {
        var panel = UiBuild.Image("VirtuePanel", parent, "ui_virtue_panel", UiBuild.Center, position, new Vector2(600, 172));
        panel.RaycastTarget = false;
        var container = panel.SceneObject.AddComponent<VirtueProgressContainer>();
        var lotusNode = UiBuild.Node("Lotus", panel.SceneObject, UiBuild.Center, new Vector2(-190, -6), new Vector2(200, 160));
        var lotus = lotusNode.SceneObject.AddComponent<LotusAnimationController>();
        var pad = UiBuild.Image("Leaf", lotusNode.SceneObject, "ui_lotus_leaf", UiBuild.Center, new Vector2(0, -38), new Vector2(230, 86));
        pad.RaycastTarget = false;
        // Outer petals open furthest; the middle one stands.
        foreach (var coeff in new[] { -2f, 2f, -1.3f, 1.3f, -0.55f, 0.55f, 0f })
        {
            var petal = UiBuild.Image("Petal", lotusNode.SceneObject, "ui_lotus_petal", UiBuild.Center, new Vector2(0, -30), new Vector2(52, 104));
            petal.RaycastTarget = false;
            petal.Rect.Pivot = new Vector2(0.5f, 0.04f);
            petal.SceneObject.AddComponent<RotationAdjustableObject>().AngleCoeff = coeff;
        }
        var heart = UiBuild.Image("Heart", lotusNode.SceneObject, "fx_glow", UiBuild.Center, new Vector2(0, -24), new Vector2(46, 46), Palette.Gold);
        heart.RaycastTarget = false;
        lotus.RotationAngle = 30f;
        lotus.AnimationTime = 1.2f;
        lotus._animationCurve = t => Easing.Evaluate(Ease.OutBack, t);
        lotus.LoopTime = 2.4f;
        lotus.LoopRotationAngle = 4f;
        lotus._animationLoopCurve = t => MathF.Sin(t * MathF.PI * 2f);
        var text = panel.SceneObject.AddComponent<VirtueTextUIContainer>();
        text.VirtuePointText = UiBuild.Text("Points", panel.SceneObject, "0", 96, UiBuild.Center, new Vector2(70, 4), new Vector2(320, 130), Color.FromHex("#8A4B16"));
        container.VirtueTextUiContainer = text;
        container.LotusAnimationController = lotus;
        return container;
    }

    // ---------- claims ----------

    private static T ClaimBase<T>(SceneObject uiRoot, string name, string unlocked, out SceneObject root) where T : ClaimScreen, new()
    {
        var (s, r) = ScreenObject<T>(uiRoot, name, ClaimSortingOrder);
        root = r;
        UiBuild.FullImage("Shade", root, null, Palette.ResultInk.WithAlpha(0.8f));
        var sun = UiBuild.Image("Sun", root, "ui_sun", UiBuild.Center, new Vector2(0, 180), new Vector2(1600, 1600), Palette.Gold.WithAlpha(0));
        sun.RaycastTarget = false;
        s.sun = sun.Rect;
        s.wellDoneText = Label("WellDone", root, "WELL DONE!", 140, new Vector2(0, 900), new Vector2(1000, 200), Palette.Gold);
        s.unlockedText = Label("Unlocked", root, unlocked, 84, new Vector2(0, -330), new Vector2(1000, 140));
        s.claimButton = BigButton("Claim", root, "ui_button_green", null, "CLAIM", new Vector2(0, -640), new Vector2(640, 214), () => s.OnClaimButtonDown());
        s.claimButton.Interactable = false;
        (s.buttonParticleSystemBoard, s.buttonParticleSystemBoard2, s.buttonParticleSystemExplode, s.buttonParticleSystemExplode2, s.buttonParticlePowerUp) =
            ButtonParticles(root, new Vector2(0, -640));
        return s;
    }

    private static GiftClaimScreen BuildGiftClaim(SceneObject uiRoot)
    {
        var s = ClaimBase<GiftClaimScreen>(uiRoot, "GiftClaimScreen", "UNLOCKED!", out var root);
        s.giftReferenceRectTransform = Reference("GiftReference", root, new Vector2(0, 120));
        var box = UiBuild.Node("Gift", root, UiBuild.Center, new Vector2(0, 120), new Vector2(480, 480));
        s.giftCanvasGroup = box.SceneObject.AddComponent<CanvasGroup>();
        s.giftBottomReferenceRectTransform = Reference("BottomReference", box.SceneObject, Vector2.Zero);
        s.giftTopReferenceRectTransform = Reference("TopReference", box.SceneObject, Vector2.Zero);
        var bottom = UiBuild.Image("Bottom", box.SceneObject, "ui_gift_bottom", UiBuild.Center, Vector2.Zero, new Vector2(480, 480));
        bottom.RaycastTarget = false;
        s.giftBotRectTransform = bottom.Rect;
        s.giftTopImage = UiBuild.Image("Lid", box.SceneObject, "ui_gift_lid", UiBuild.Center, Vector2.Zero, new Vector2(480, 480));
        s.giftTopImage.RaycastTarget = false;
        s.giftExplode = ResultParticles.Burst("GiftExplode", root, new Vector2(0, 200), "fx_star", Palette.Gold, Color.White.WithAlpha(0), 26, 500, 1200, 60, life: 1.2f);
        s.giftExplodeRadial = ResultParticles.Burst("GiftExplodeRadial", root, new Vector2(0, 200), "fx_confetti", Palette.Confetti[4], Palette.Confetti[1].WithAlpha(0), 40, 600, 1400, 46, new Vector2(0, -1400), 1.6f);

        s.boosterReferenceRectTransform = Reference("BoosterReference", root, new Vector2(0, 40));
        s.ClaimableBooster = Picture<BoosterClaimableObjectController>(root, out var boosterContent);
        var booster = UiBuild.Image("Booster", boosterContent, "ui_booster_hint", UiBuild.Center, Vector2.Zero, new Vector2(340, 340));
        booster.RaycastTarget = false;
        s.ClaimableBooster.boosterImage = booster;
        var badge = UiBuild.Image("Badge", boosterContent, "ui_button_orange", UiBuild.Center, new Vector2(130, -130), new Vector2(200, 110));
        badge.RaycastTarget = false;
        s.ClaimableBooster.boosterText = Label("Amount", badge.SceneObject, "5", 70, new Vector2(0, 6), new Vector2(160, 90));

        s.ClaimableTileType = Picture<TileTypeClaimableObjectController>(root, out var iconContent);
        var bg = UiBuild.Image("TileBG", iconContent, "tile_ivory_face", UiBuild.Center, Vector2.Zero, new Vector2(320, 320));
        bg.RaycastTarget = false;
        s.ClaimableTileType.TileBGImage = bg;
        var icon = UiBuild.Image("Icon", iconContent, null, UiBuild.Center, Vector2.Zero, new Vector2(240, 240));
        icon.RaycastTarget = false;
        s.ClaimableTileType.TileTypeImage = icon;
        return s;
    }

    private static T Picture<T>(SceneObject root, out SceneObject content) where T : ClaimableObjectController, new()
    {
        var node = UiBuild.Node(typeof(T).Name, root, UiBuild.Center, new Vector2(0, 40), new Vector2(360, 360));
        var c = node.SceneObject.AddComponent<T>();
        var inner = UiBuild.Node("Content", node.SceneObject, UiBuild.Center, Vector2.Zero, new Vector2(360, 360));
        content = inner.SceneObject;
        c.Contaiener = content;
        content.SetActive(false);
        return c;
    }

    private static ThemeClaimScreen BuildThemeClaim(SceneObject uiRoot)
    {
        var s = ClaimBase<ThemeClaimScreen>(uiRoot, "ThemeClaimScreen", "NEW THEME!", out var root);
        s.themeReferenceRectTransform = Reference("ThemeReference", root, new Vector2(0, 100));
        s.themeImage = UiBuild.Image("Theme", root, "theme_1_thumb", UiBuild.Center, new Vector2(0, 100), new Vector2(520, 520));
        s.themeImage.RaycastTarget = false;
        var frame = UiBuild.Image("Frame", s.themeImage.SceneObject, "ui_theme_frame", UiBuild.Center, Vector2.Zero, new Vector2(690, 690));
        frame.RaycastTarget = false;
        s.themeExplode = ResultParticles.Burst("ThemeExplode", root, new Vector2(0, 180), "ui_fx_sparkle", Color.White, Palette.Gold.WithAlpha(0), 30, 500, 1200, 56, life: 1.3f);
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
