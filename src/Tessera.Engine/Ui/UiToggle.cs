/*
 * Keeps one on/off state that is written only through SetIsOnWithoutNotify, so the checkmark
 * follows it, while the IsOn setter, which clicks also use, adds the change event.
 */
namespace Tessera.Engine;

/// <summary>An on/off switch: a click flips it; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;

    public UiGraphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark is { } c && c.IsAlive) c.Enabled = value;
    }

    /// <summary>
    /// Applies a state chosen before creation to the checkmark, without raising OnValueChanged.
    /// </summary>
    protected internal override void OnCreate() => SetIsOnWithoutNotify(_isOn);

    internal override void OnClicked() => IsOn = !IsOn;
}
