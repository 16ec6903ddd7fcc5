/*
 * Listens for theme changes and swaps the background object under its own transform. On a change
 * the old background fades out and is destroyed after the fade, while the new one starts
 * transparent and fades in, or shows at once on the initial theme. The prepare event only switches
 * off the current background's particles.
 */
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Presentation;

/// <summary>
/// Shows the current theme's background and cross-fades to the next one when the theme changes. Keeps exactly
/// one live background, except during the one-second cross-fade.
/// </summary>
public sealed class BackGroundManager : SceneComponent
{
    public const float FadeSeconds = 1f;

    public BackGroundController? backGround;
    public ThemeData? curThemeData;

    protected override void OnCreate()
    {
        Listen(() => ThemeManager.ThemeChanged += OnThemeChanged, () => ThemeManager.ThemeChanged -= OnThemeChanged);
        Listen(() => ThemeManager.ThemePrepare += OnThemePrepare, () => ThemeManager.ThemePrepare -= OnThemePrepare);
    }

    private void OnThemeChanged(ThemeData data, bool initial)
    {
        if (ReferenceEquals(data, curThemeData)) return;
        if (backGround.Alive())
        {
            var old = backGround!;
            // Stops a fade-in still running on the old background, which would otherwise keep
            // writing the same Alpha as the fade-out.
            Tween.Kill(old);
            old.FadeTo(0f, FadeSeconds);
            Tween.DelayedCall(FadeSeconds, () =>
            {
                if (old.Alive()) SceneObject.Destroy(old.SceneObject);
            });
        }
        backGround = null;
        var made = ThemeBackgrounds.Instantiate(data.BackGroundObject, Transform);
        if (made is null)
        {
            EngineLog.Error($"Theme background '{data.BackGroundObject}' of theme \"{data.themeName}\" is missing.");
        }
        else
        {
            backGround = made.GetComponent<BackGroundController>() ?? made.AddComponent<BackGroundController>();
            if (initial) backGround.Alpha = 1f;
            else
            {
                backGround.Alpha = 0f;
                backGround.FadeTo(1f, FadeSeconds);
            }
        }
        // Stored even when the background is missing, so announcing the same theme object again
        // returns early without another attempt.
        curThemeData = data;
    }

    private void OnThemePrepare()
    {
        if (backGround.Alive()) backGround!.StopParticles();
    }
}
