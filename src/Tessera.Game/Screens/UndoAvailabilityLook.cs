using Tessera.Engine;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>
/// The undo button looks disabled (greyed, half clear) while it holds undos but there is nothing to undo. It stays
/// pressable: a press then only starts the booster gap, and with no undos left it still offers the video.
/// </summary>
public sealed class UndoAvailabilityLook : SceneComponent
{
    public static readonly Color DisabledTint = new(0.62f, 0.62f, 0.66f, 0.6f);

    public UiImage? Image;
    private bool _shownDisabled;

    public bool LooksDisabled => _shownDisabled;

    public static bool ShouldLookDisabled() =>
        BoosterVariables.CurrentUndoCount > 0 && !(BoostersManager.Instance?.CanUseUndo ?? UndoLogicController.CanUseUndo);

    protected override void OnLateUpdate()
    {
        var disabled = ShouldLookDisabled();
        if (disabled == _shownDisabled || !Image.Alive()) return;
        _shownDisabled = disabled;
        Image!.Color = disabled ? DisabledTint : Color.White;
    }
}
