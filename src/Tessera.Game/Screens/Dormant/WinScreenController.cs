/*
 * Opens and closes a win panel: activation shows both objects, bounces the container in, then
 * writes the level captions from PlayerProgress.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Dormant;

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
            // Reset on each opening, so the half-second bounce replays from a tenth of the size
            // instead of from full size.
            Container.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
            Container.Transform.ScaleTo(new Vector3(1f, 1f, 1f), 0.5f).SetEase(Ease.OutBounce);
        }
        var progress = PlayerProgress.Progress;
        // Progress counts from zero: at progress 4 the level just won is 5, so the buttons read
        // LEVEL 6 and the caption names LEVEL 5.
        var next = "LEVEL " + (progress + 2).ToString(CultureInfo.InvariantCulture);
        if (NextButtonText.Alive()) NextButtonText!.Text = next;
        if (NextButtonText2.Alive()) NextButtonText2!.Text = next;
        if (LevelCompleteText.Alive())
            LevelCompleteText!.Text = "LEVEL " + (progress + 1).ToString(CultureInfo.InvariantCulture) + " COMPLETED !";
        var v = ThemeManager.GetCurrentProgressRatio();
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"GetCurrentProgressRatio : ({v.X}, {v.Y}, {v.Z}, {v.W})"));
    }

    public void Deactivate()
    {
        Container?.SetActive(false);
        SceneObject.SetActive(false);
    }
}
