using System.Numerics;
using KBX.Core;
using Tessera.Engine;

namespace KBX.UI.CrossPromotion;

/// <summary>
/// A small "More games" button for a game screen: shown only while a cross-promotion video is ready, it opens
/// the cross-promotion panel. <see cref="Attach"/> also makes sure a panel exists, which lets the configuration
/// answer start the offer cache.
/// </summary>
public sealed class MoreGamesButton : SceneComponent
{
    private SceneObject _visual = null!;

    public UiButton Button { get; private set; } = null!;
    public bool IsShown => _visual.ActiveSelf;

    /// <summary>Adds the button under <paramref name="parent"/> (a canvas object) at an anchored position.</summary>
    public static MoreGamesButton Attach(SceneObject parent, Vector2 anchor, Vector2 anchoredPosition, float size = 190)
    {
        _ = CrossPromotionPanel.Instance;
        var host = new SceneObject("MoreGames", parent.Transform);
        var rect = host.AddComponent<LayoutRect>();
        rect.Place(anchor, anchoredPosition, new Vector2(size, size + 60));
        var component = host.AddComponent<MoreGamesButton>();
        var visual = new SceneObject("MoreGamesButton", host.Transform);
        var image = visual.AddComponent<UiImage>();
        image.Sprite = "kbx_more_games";
        image.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -size / 2), new Vector2(size, size));
        var button = visual.AddComponent<UiButton>();
        button.OnClick.AddListener(() => CrossPromotionPanel.Instance?.Show());
        var label = new SceneObject("Label", visual.Transform).AddComponent<UiText>();
        label.Text = "More games";
        label.FontSize = 40;
        label.ShrinkToFit = true;
        label.Color = Color.White;
        label.OutlineColor = new Color(0.2f, 0.1f, 0.25f);
        label.RaycastTarget = false;
        label.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, -28), new Vector2(size + 60, 56));
        component._visual = visual;
        component.Button = button;
        component.Refresh();
        return component;
    }

    protected override void OnEnable()
    {
        KBXCrossPromo.OnCrossPromotionReady += Refresh;
        Refresh();
    }

    protected override void OnDisable() => KBXCrossPromo.OnCrossPromotionReady -= Refresh;

    private void Refresh()
    {
        if (_visual is null) return;
        var ready = KBXCrossPromo.HasInstance && KBXCrossPromo.Instance!.IsReady();
        if (_visual.ActiveSelf != ready) _visual.SetActive(ready);
    }

    protected override void OnUpdate()
    {
        // An expired or dropped offer hides the button too.
        if (_visual.ActiveSelf && !(KBXCrossPromo.HasInstance && KBXCrossPromo.Instance!.IsReady())) _visual.SetActive(false);
    }
}
