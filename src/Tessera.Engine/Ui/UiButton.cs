namespace Tessera.Engine;

/// <summary>A pressable element with a click event.</summary>
public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks as a release over the button would: only while interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    internal override void OnClicked() => OnClick.Invoke();
}
