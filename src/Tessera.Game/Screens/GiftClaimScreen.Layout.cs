/*
 * Builds the gift claim screen's objects in code and stores in the screen's fields the parts that
 * are used after construction. Build takes the screen and its root from the shared claim base,
 * then adds the gift box, two particle bursts and two reward pictures under that root. Picture
 * makes the common shell of a reward, and Build fills the content object it hands back. Both
 * rewards start hidden, and their contents must be switched on before they can be seen.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens;

/// <summary>The gift claim's tree: the opening box and the pictures of what it holds.</summary>
public sealed partial class GiftClaimScreen
{
    internal static GiftClaimScreen Build(SceneObject uiRoot)
    {
        var s = ResultScreensBuilder.ClaimBase<GiftClaimScreen>(uiRoot, "GiftClaimScreen", "UNLOCKED!", out var root);
        s.giftReferenceRectTransform = ResultScreensBuilder.Reference("GiftReference", root, new Vector2(0, 120));
        var box = UiBuild.Node("Gift", root, UiBuild.Center, new Vector2(0, 120), new Vector2(480, 480));
        // The group sits on the box, above both halves, so one alpha fades bottom and lid
        // together.
        s.giftCanvasGroup = box.SceneObject.AddComponent<CanvasGroup>();
        s.giftBottomReferenceRectTransform = ResultScreensBuilder.Reference("BottomReference", box.SceneObject, Vector2.Zero);
        s.giftTopReferenceRectTransform = ResultScreensBuilder.Reference("TopReference", box.SceneObject, Vector2.Zero);
        var bottom = UiBuild.Image("Bottom", box.SceneObject, "ui_gift_bottom", UiBuild.Center, Vector2.Zero, new Vector2(480, 480));
        bottom.RaycastTarget = false;
        s.giftBotRectTransform = bottom.Rect;
        // Built after the bottom at the same place and size, so the lid draws over it.
        s.giftTopImage = UiBuild.Image("Lid", box.SceneObject, "ui_gift_lid", UiBuild.Center, Vector2.Zero, new Vector2(480, 480));
        s.giftTopImage.RaycastTarget = false;
        // Parented to the root rather than the box, so the box's group does not fade the bursts.
        s.giftExplode = ResultParticles.Burst("GiftExplode", root, new Vector2(0, 200), "fx_star", Palette.Gold, Color.White.WithAlpha(0), 26, 500, 1200, 60, life: 1.2f);
        s.giftExplodeRadial = ResultParticles.Burst("GiftExplodeRadial", root, new Vector2(0, 200), "fx_confetti", Palette.Confetti[4], Palette.Confetti[1].WithAlpha(0), 40, 600, 1400, 46, new Vector2(0, -1400), 1.6f);

        s.boosterReferenceRectTransform = ResultScreensBuilder.Reference("BoosterReference", root, new Vector2(0, 40));
        s.ClaimableBooster = Picture<BoosterClaimableObjectController>(root, out var boosterContent);
        var booster = UiBuild.Image("Booster", boosterContent, "ui_booster_hint", UiBuild.Center, Vector2.Zero, new Vector2(340, 340));
        booster.RaycastTarget = false;
        s.ClaimableBooster.boosterImage = booster;
        // Reaches 130 + 100 = 230 right of centre, past the content's half width of 180, so the
        // badge overhangs the corner.
        var badge = UiBuild.Image("Badge", boosterContent, "ui_button_orange", UiBuild.Center, new Vector2(130, -130), new Vector2(200, 110));
        badge.RaycastTarget = false;
        s.ClaimableBooster.boosterText = ResultScreensBuilder.Label("Amount", badge.SceneObject, "5", 70, new Vector2(0, 6), new Vector2(160, 90));

        s.ClaimableTileType = Picture<TileTypeClaimableObjectController>(root, out var iconContent);
        var bg = UiBuild.Image("TileBG", iconContent, "tile_ivory_face", UiBuild.Center, Vector2.Zero, new Vector2(320, 320));
        bg.RaycastTarget = false;
        s.ClaimableTileType.TileBGImage = bg;
        // Gets no sprite here; at 240 on a 320 tile it leaves a 40 unit border on each side.
        var icon = UiBuild.Image("Icon", iconContent, null, UiBuild.Center, Vector2.Zero, new Vector2(240, 240));
        icon.RaycastTarget = false;
        s.ClaimableTileType.TileTypeImage = icon;
        return s;
    }

    private static T Picture<T>(SceneObject root, out SceneObject content) where T : ClaimableObjectController, new()
    {
        // Every reward gets the same spot, so two active contents would overlap.
        var node = UiBuild.Node(typeof(T).Name, root, UiBuild.Center, new Vector2(0, 40), new Vector2(360, 360));
        var c = node.SceneObject.AddComponent<T>();
        var inner = UiBuild.Node("Content", node.SceneObject, UiBuild.Center, Vector2.Zero, new Vector2(360, 360));
        content = inner.SceneObject;
        c.Contaiener = content;
        // Only the inner object is switched off: the node carrying the component stays active, and
        // children added to the content later stay hidden with it.
        content.SetActive(false);
        return c;
    }
}
