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

/// <summary>
/// The hint and shuffle buttons look disabled while they hold boosters that cannot act now (the board is being
/// dealt anew). They stay pressable; a press then says why it did nothing.
/// </summary>
public sealed class BoosterAvailabilityLook : SceneComponent
{
    public BoosterType Type;
    public UiImage? Image;
    private bool _shownDisabled;

    public bool LooksDisabled => _shownDisabled;

    public static BoosterAvailabilityLook Add(UiButton button, BoosterType type)
    {
        var look = button.SceneObject.AddComponent<BoosterAvailabilityLook>();
        look.Type = type;
        look.Image = button.SceneObject.GetComponent<UiImage>();
        return look;
    }

    public static bool ShouldLookDisabled(BoosterType type)
    {
        var count = type == BoosterType.Hint ? BoosterVariables.CurrentHintCount : BoosterVariables.CurrentShuffleCount;
        return count > 0 && Tessera.Game.Match.BoardRedeal.IsRedealing;
    }

    protected override void OnLateUpdate()
    {
        var disabled = ShouldLookDisabled(Type);
        if (disabled == _shownDisabled || !Image.Alive()) return;
        _shownDisabled = disabled;
        Image!.Color = disabled ? UndoAvailabilityLook.DisabledTint : Color.White;
    }
}
