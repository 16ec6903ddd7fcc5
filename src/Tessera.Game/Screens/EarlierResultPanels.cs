/*
 * Shows and hides a win panel and a fail panel, taking their level captions from PlayerProgress.
 * The win panel opens at once with a bounce. The fail panel opens through a delayed call held in
 * _show, so Activate and Deactivate both kill that call first; otherwise a hidden panel could
 * reappear up to a second later. Its restart press restarts the level and then asks for an advert.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Shell;

namespace Tessera.Game.Screens;

/// <summary>The win panel of the earlier panel set; kept in the scene, no flow opens it.</summary>
public sealed class WinScreenController : SceneComponent
{
    public SceneObject? Container;
    public UiText? NextButtonText;
    public UiText? NextButtonText2;
    public UiText? LevelCompleteText;

    public void Activate()
    {
        SceneObject.SetActive(true);
        Container?.SetActive(true);
        if (Container is not null)
        {
            Container.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
            Container.Transform.ScaleTo(new Vector3(1f, 1f, 1f), 0.5f).SetEase(Ease.OutBounce);
        }
        var progress = PlayerProgress.Progress;
        // The next level comes from NextProgress rather than a plain plus one, so the rule for
        // what follows stays in PlayerProgress.
        var next = "LEVEL " + PlayerProgress.LevelNumber(PlayerProgress.NextProgress(progress));
        if (NextButtonText.Alive()) NextButtonText!.Text = next;
        if (NextButtonText2.Alive()) NextButtonText2!.Text = next;
        if (LevelCompleteText.Alive())
            LevelCompleteText!.Text = "LEVEL " + PlayerProgress.LevelNumber(progress) + " COMPLETED !";
        var v = ThemeManager.GetCurrentProgressRatio();
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"GetCurrentProgressRatio : ({v.X}, {v.Y}, {v.Z}, {v.W})"));
    }

    public void Deactivate()
    {
        Container?.SetActive(false);
        SceneObject.SetActive(false);
    }
}

/// <summary>The fail panel of the earlier panel set; kept in the scene, no flow opens it.</summary>
public sealed class FailScreenController : SceneComponent
{
    public SceneObject? Container;
    public UiImage? BackGroundImage;
    public UiText? LevelText;

    private Tween? _show;

    public void Activate()
    {
        // A second call within the delay restarts the wait, so one opening runs, not two.
        _show?.Kill();
        // Not bound to this panel: it is hidden until the call runs, and a tween bound to a hidden object dies.
        _show = Tween.DelayedCall(1f, () =>
        {
            _show = null;
            // The panel may be destroyed during the one-second wait, since the call is not tied to
            // its life.
            if (!this.Alive()) return;
            SceneObject.SetActive(true);
            Container?.SetActive(true);
            if (Container is not null)
            {
                Container.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
                Container.Transform.ScaleTo(new Vector3(1f, 1f, 1f), 1f).SetEase(Ease.Linear);
            }
            if (BackGroundImage.Alive())
            {
                BackGroundImage!.SceneObject.SetActive(true);
                // Starts transparent on each opening; the two-second fade ends a second after the
                // container has grown.
                BackGroundImage.Color = Color.White.WithAlpha(0f);
                BackGroundImage.FadeTo(1f, 2f);
            }
            // Progress is read when the panel appears, not when Activate was called.
            if (LevelText.Alive())
                LevelText!.Text = "LEVEL " + PlayerProgress.LevelNumber(PlayerProgress.Progress);
        });
    }

    public void Deactivate()
    {
        _show?.Kill();
        _show = null;
        BackGroundImage?.SceneObject.SetActive(false);
        Container?.SetActive(false);
        SceneObject.SetActive(false);
    }

    public void OnRestartButtonPressed()
    {
        LevelManager.Instance?.RestartLevel();
        AdsManager.ShowInter();
    }
}
