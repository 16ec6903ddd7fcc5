using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Dormant;

/// <summary>The fail panel of the earlier panel set; kept in the scene, no flow opens it.</summary>
public sealed class FailScreenController : SceneComponent
{
    public SceneObject? Container;
    public UiImage? BackGroundImage;
    public UiText? LevelText;

    private Tween? _show;

    public void Activate()
    {
        _show?.Kill();
        // Not bound to this panel: it is hidden until the call runs, and a tween bound to a hidden object dies.
        _show = Tween.DelayedCall(1f, () =>
        {
            _show = null;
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
                BackGroundImage.Color = Color.White.WithAlpha(0f);
                BackGroundImage.FadeTo(1f, 2f);
            }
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
        LevelFlow.Restart();
    }
}
