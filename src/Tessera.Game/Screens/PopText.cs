using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Feedback;

namespace Tessera.Game.Screens;

/// <summary>
/// A short line that pops in, stays a moment and fades: the merge combo count and the booster notes of the play
/// screen. Animated by its own clock (no tween per show); hidden and idle when not showing.
/// </summary>
public sealed class PopText : SceneComponent
{
    public const float PopTime = 0.22f;
    public float HoldTime = 0.9f;
    public float FadeTime = 0.35f;

    public UiText? Label;
    private LayoutRect? _rect;
    private float _age = float.PositiveInfinity;
    private Color _color = Color.White;

    /// <summary>The text on show, or null when nothing is showing.</summary>
    public string? Showing => _age < PopTime + HoldTime + FadeTime && Label.Alive() ? Label!.Text : null;

    protected override void OnStart()
    {
        _rect = SceneObject.GetComponent<LayoutRect>();
        if (Label.Alive())
        {
            _color = Label!.Color;
            if (_age == float.PositiveInfinity) Label.Enabled = false;
        }
    }

    public void Show(string text)
    {
        if (!Label.Alive()) return;
        Label!.Text = text;
        Label.Color = _color;
        Label.Enabled = true;
        _age = 0f;
        Apply();
    }

    protected override void OnLateUpdate()
    {
        if (_age == float.PositiveInfinity) return;
        _age += (float)Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (!Label.Alive()) return;
        var end = PopTime + HoldTime + FadeTime;
        if (_age >= end)
        {
            _age = float.PositiveInfinity;
            Label!.Enabled = false;
            if (_rect is not null) _rect.VisualScale = 1f;
            return;
        }
        // Out-back pop: grows past full size and settles.
        var u = MathF.Min(1f, _age / PopTime);
        const float s = 2.2f;
        var pop = 1f + (s + 1f) * MathF.Pow(u - 1f, 3) + s * MathF.Pow(u - 1f, 2);
        if (_rect is not null) _rect.VisualScale = MathF.Max(0.01f, pop);
        var fade = _age <= PopTime + HoldTime ? 1f : 1f - (_age - PopTime - HoldTime) / FadeTime;
        Label!.Color = _color.WithAlpha(_color.A * fade);
    }
}

/// <summary>Shows "COMBO ×n" over the holder when merges follow each other closely.</summary>
public sealed class ComboLabel : SceneComponent
{
    public PopText? Pop;
    private static readonly string[] Texts = new string[16];
    private Action<int>? _onCombo;

    protected override void OnCreate()
    {
        _onCombo = OnCombo;
        Listen(() => MergeCombo.Changed += _onCombo, () => MergeCombo.Changed -= _onCombo);
    }

    public static string TextFor(int count)
    {
        if (count < Texts.Length) return Texts[count] ??= Make(count);
        return Make(count);
    }

    private static string Make(int count) => "COMBO ×" + count.ToString(CultureInfo.InvariantCulture);

    private void OnCombo(int count)
    {
        if (count >= 2 && Pop.Alive()) Pop!.Show(TextFor(count));
    }

    /// <summary>The combo line and the booster note line of the play screen.</summary>
    internal static (ComboLabel Combo, PopText Note) Build(SceneObject screen)
    {
        var comboText = UiBuild.Text("ComboText", screen, "", 92, UiBuild.Bottom, new Vector2(0, 730), new Vector2(760, 140),
            Color.FromHex("#FFE07A"), Color.FromHex("#7A2E0E"));
        var pop = comboText.SceneObject.AddComponent<PopText>();
        pop.Label = comboText;
        var combo = comboText.SceneObject.AddComponent<ComboLabel>();
        combo.Pop = pop;

        var noteText = UiBuild.Text("BoosterNote", screen, "", 58, UiBuild.Bottom, new Vector2(0, 575), new Vector2(900, 100),
            Color.White, Color.FromHex("#2A1240"));
        var note = noteText.SceneObject.AddComponent<PopText>();
        note.Label = noteText;
        note.HoldTime = 1.4f;
        return (combo, note);
    }
}
