using KBX.Core;
using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>A picture with an on and an off sprite and a state; switching flips both.</summary>
public sealed class UIToggleButton : KBXComponent
{
    public UiImage? Picture;
    public string OnSprite = ConsentUiBuild.ToggleOnSprite;
    public string OffSprite = ConsentUiBuild.ToggleOffSprite;

    public bool State { get; private set; }

    /// <summary>Raised after a switch by the user (not by <see cref="SetState"/>).</summary>
    public event Action<bool>? Switched;

    public void Switch()
    {
        SetState(!State);
        Switched?.Invoke(State);
    }

    public void SetState(bool state)
    {
        State = state;
        if (Picture is not null && Picture.IsAlive) Picture.Sprite = state ? OnSprite : OffSprite;
    }
}
