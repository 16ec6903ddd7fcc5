using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>
/// Base of the consent screens: a subtree of the consent canvas shown and hidden as a whole. The labels read
/// the stored texts the first time the screen is shown and keep their built-in texts where there are none.
/// </summary>
public abstract class GDPRScreen : KBXComponent
{
    private bool _textsRead;

    /// <summary>The manager of the consent canvas this screen belongs to.</summary>
    public GDPRUI? UI;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The tag its log lines carry.</summary>
    protected virtual string Tag => GetType().Name;

    public void Show()
    {
        if (!_textsRead)
        {
            _textsRead = true;
            ApplyTexts(GDPRTexts.LoadStored(Tag));
        }
        SceneObject.SetActive(true);
        // A short fade in; presses reach the screen at once.
        var group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        Tween.Kill(group);
        group.Alpha = 0f;
        group.FadeTo(1f, FadeInSeconds);
        Log.Instance.Info("Consent screen shown: " + Tag, "GDPRScreen");
        OnShown();
    }

    public const float FadeInSeconds = 0.15f;

    public void Hide()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        OnHidden();
    }

    protected abstract void ApplyTexts(GDPRLocalization? stored);

    protected virtual void OnShown() { }

    protected virtual void OnHidden() { }

    protected static string T(GDPRLocalization? stored, Func<GDPRLocalization, string?> member) =>
        GDPRTexts.Get(stored, member);

    protected static GDPR Flow => GDPR.Instance;
}
