using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Lobby;

/// <summary>
/// Explains the lotus counter while the mouse rests on it: a plate under the counter that fades in after a short
/// hover and out when the mouse leaves. Touch has no hover, so it never shows for a finger.
/// </summary>
public sealed class LotusTooltip : SceneComponent
{
    public const string Title = "Lotus points";
    public const float HoverDelay = 0.3f;
    public const float FadeTime = 0.15f;
    public const string ShownLog = "Lobby: tooltip shown (" + Title + ")";

    /// <summary>The counter; a hover over it or anything inside it counts.</summary>
    public SceneObject? Target;
    public CanvasGroup? Group;
    public UiText? Body;
    /// <summary>Whether the tooltip may show now (the lobby is on top and nothing covers it).</summary>
    public Func<bool>? CanShow;
    private float _hovered;
    private bool _logged;
    private bool _over;
    private Vector2 _lastPointer = new(float.NaN);
    private int _sinceTest;

    public bool IsShown => Group is { Alpha: > 0f };

    /// <summary>What one win adds, from the stored reward range (its upper end is never drawn).</summary>
    public static string Explanation(int min, int maxExclusive)
    {
        var hi = Math.Max(min, maxExclusive - 1);
        var range = hi == min ? min.ToString(CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"{min} to {hi}");
        return $"Every level you win adds {range}.";
    }

    public void Hide()
    {
        _hovered = 0;
        _logged = false;
        if (Group is not null) Group.Alpha = 0f;
    }

    protected override void OnUpdate()
    {
        if (Group is null) return;
        // The hit test walks the interface: only when the mouse moved, and now and then for what moved under it.
        var pointer = Input.PointerPosition;
        if (pointer != _lastPointer || ++_sinceTest >= 8)
        {
            _lastPointer = pointer;
            _sinceTest = 0;
            _over = IsOver(pointer);
        }
        var over = !(EngineHost.Current?.Input.IsTouch ?? false) && (CanShow?.Invoke() ?? true) && _over;
        _hovered = over ? _hovered + Time.UnscaledDeltaTime : 0f;
        var step = Time.UnscaledDeltaTime / FadeTime;
        var want = _hovered >= HoverDelay;
        if (want && Group.Alpha == 0f && Body is not null)
            Body.Text = Explanation(VirtueProgress.MinVirtueToClaim, VirtueProgress.MaxVirtueToClaim);
        Group.Alpha = Math.Clamp(Group.Alpha + (want ? step : -step), 0f, 1f);
        if (want && !_logged)
        {
            _logged = true;
            EngineLog.Info(ShownLog);
        }
        else if (!want && Group.Alpha == 0f) _logged = false;
    }

    private bool IsOver(Vector2 point)
    {
        if (Target is null) return false;
        var hit = UiSystem.RaycastTop(point);
        for (var t = hit?.SceneObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, Target)) return true;
        return false;
    }

    /// <summary>The plate under a counter at <paramref name="counterPosition"/> of <paramref name="counterHeight"/>.</summary>
    public static LotusTooltip Build(SceneObject parent, SceneObject counter, Vector2 counterPosition, float counterHeight)
    {
        var plate = UiBuild.Image("LotusTooltip", parent, "lobby_tooltip", UiBuild.Center,
            counterPosition - new Vector2(0, counterHeight / 2 + 110), new Vector2(720, 240));
        plate.RaycastTarget = false;
        var group = plate.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var title = UiBuild.Text("Title", plate.SceneObject, Title, 58, UiBuild.Center, new Vector2(0, 34), new Vector2(640, 76),
            Palette.Gold);
        title.DisplayFont = true;
        var body = UiBuild.Text("Body", plate.SceneObject, Explanation(10, 15), 44, UiBuild.Center, new Vector2(0, -40),
            new Vector2(640, 64), Palette.PlumCream);
        var tip = plate.SceneObject.AddComponent<LotusTooltip>();
        tip.Target = counter;
        tip.Group = group;
        tip.Body = body;
        return tip;
    }
}
