/*
 * Maps a slot of the interface to a sprite name in the current theme's set and keeps an image or
 * world sprite showing it. SpriteTypes.Pick is the pure lookup; UISetDependentSpriteController
 * uses it when it starts, when ThemeManager reports a change and when UpdateSprite is called. All
 * three go through OnThemeChanged, which remembers the theme, so code that sets MySpriteType later
 * must call UpdateSprite to see the new picture.
 */
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>Which picture of a theme's interface set to show.</summary>
public enum SpriteType
{
    Settings = 0,
    Restart = 1,
    ProgressBar = 2,
    UndoButton = 3,
    ShuffleButton = 4,
    HintButton = 5,
    RefillHintIcon = 6,
    RefillShuffleButton = 7,
    RefillUndoButton = 8,
    LevelCompletedImage = 9,
    ColorfulStackLeft = 10,
    ColorfulStackRight = 11,
    ColorfulStackCenter = 12,
}

public static class SpriteTypes
{
    /// <summary>The sprite name that <paramref name="type"/> selects; values outside the list pick the restart icon.</summary>
    public static string Pick(UiThemeSet set, SpriteType type) => type switch
    {
        SpriteType.Settings => set.SettingButton,
        SpriteType.Restart => set.RestartIcon,
        SpriteType.ProgressBar => set.ProgressBar,
        SpriteType.UndoButton => set.UndoIcon,
        SpriteType.ShuffleButton => set.ShuffleIcon,
        SpriteType.HintButton => set.HintIcon,
        SpriteType.RefillHintIcon => set.RefillHintIcon,
        SpriteType.RefillShuffleButton => set.RefillShuffleIcon,
        SpriteType.RefillUndoButton => set.RefillUndoIcon,
        SpriteType.LevelCompletedImage => set.LevelCompletedImage,
        SpriteType.ColorfulStackLeft => set.ColorfulStackLeft,
        SpriteType.ColorfulStackRight => set.ColorfulStackRigt,
        SpriteType.ColorfulStackCenter => set.ColorfulStackCenter,
        _ => set.RestartIcon,
    };
}

/// <summary>Shows the picture of the current theme that <see cref="MySpriteType"/> selects, on an image and/or a sprite.</summary>
public sealed class UISetDependentSpriteController : SceneComponent
{
    public SpriteRenderer? ThemedependentSprite;
    public UiImage? ThemeDependentImage;
    public SpriteType MySpriteType;
    public ThemeData? curtData;

    protected override void OnCreate()
    {
        // Targets assigned beforehand are kept; only an empty field is filled from the same
        // object. Either may stay null, and OnThemeChanged then passes over it.
        ThemeDependentImage ??= SceneObject.GetComponent<UiImage>();
        ThemedependentSprite ??= SceneObject.GetComponent<SpriteRenderer>();
        Listen(() => ThemeManager.ThemeChanged += OnThemeChanged, () => ThemeManager.ThemeChanged -= OnThemeChanged);
    }

    protected override void OnStart()
    {
        // The event reports only changes, so the theme already in force is applied here;
        // GetCurrentThemeData is asked only when CurThemeData is null, and with no theme at all
        // the picture stays as built.
        var td = ThemeManager.CurThemeData ?? ThemeManager.GetCurrentThemeData();
        if (td is not null) OnThemeChanged(td, false);
    }

    public void OnThemeChanged(ThemeData td, bool initial)
    {
        curtData = td;
        var sprite = SpriteTypes.Pick(td.uiThemeSet ?? new UiThemeSet(), MySpriteType);
        // A set without a name for this slot leaves the former picture in place, though curtData
        // already points to the new theme.
        if (string.IsNullOrEmpty(sprite)) return;
        if (ThemeDependentImage.Alive()) ThemeDependentImage!.Sprite = sprite;
        if (ThemedependentSprite.Alive()) ThemedependentSprite!.Sprite = sprite;
    }

    /// <summary>Re-applies the theme last applied (after <see cref="MySpriteType"/> changed).</summary>
    public void UpdateSprite()
    {
        var td = curtData ?? ThemeManager.CurThemeData ?? ThemeManager.GetCurrentThemeData();
        if (td is not null) OnThemeChanged(td, false);
    }
}
