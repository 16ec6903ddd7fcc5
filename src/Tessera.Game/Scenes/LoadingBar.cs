using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Screens;
using Tessera.Game.Startup;

namespace Tessera.Game.Scenes;

/// <summary>
/// The splash's loading bar: follows the start-up loader's progress, easing towards it so that steps read as
/// motion rather than jumps, and never running ahead of it.
/// </summary>
public sealed class LoadingBar : SceneComponent
{
    public UiImage? Fill;
    public UiText? Percent;
    /// <summary>Where the progress comes from; the start-up loader's unless replaced (tests).</summary>
    public Func<float>? Source;
    private float _shown;
    private int _shownPercent = -1;

    public float Shown => _shown;

    protected override void OnUpdate()
    {
        var target = Math.Clamp(Source?.Invoke() ?? SceneLoader.Instance?.Progress.Fraction ?? 0f, 0f, 1f);
        _shown = target <= _shown ? target : _shown + (target - _shown) * (1f - MathF.Exp(-10f * Time.UnscaledDeltaTime));
        if (target - _shown < 0.002f) _shown = target;
        if (Fill is not null) Fill.FillAmount = _shown;
        var pct = (int)MathF.Round(_shown * 100f);
        if (Percent is not null && pct != _shownPercent)
        {
            _shownPercent = pct;
            Percent.Text = "LOADING " + pct.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    public static LoadingBar Build(SceneObject root, Vector2 position)
    {
        var track = UiBuild.Image("LoadingTrack", root, "ui_bar_track", UiBuild.Center, position, new Vector2(760, 80));
        var fill = UiBuild.Image("LoadingFill", track.SceneObject, "ui_bar_fill_theme", UiBuild.Center, Vector2.Zero, new Vector2(760, 80));
        fill.Type = ImageType.Filled;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        var text = UiBuild.Text("Loading", root, "LOADING", 60, UiBuild.Center, position + new Vector2(0, 100), new Vector2(800, 90),
            Color.White.WithAlpha(0.9f), Color.FromHex("#2B1B38"));
        text.DisplayFont = true;
        var bar = track.SceneObject.AddComponent<LoadingBar>();
        bar.Fill = fill;
        bar.Percent = text;
        return bar;
    }
}
