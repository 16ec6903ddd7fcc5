/*
 * Shows the deletion instructions with one link button and a way back to the settings panel. Build
 * creates the labels from built-in texts and points the link at the data request page. When the
 * screen is first shown, ApplyTexts sets the final texts and picks the link's target again from
 * the description. OnLink then opens whatever LinkTargets holds at that moment.
 */
using System.Text.RegularExpressions;
using KBX.Internal.Network;
using Tessera.Engine;
using static KBX.Internal.GDPR.ConsentUiBuild;

namespace KBX.Internal.GDPR;

/// <summary>
/// How to have one's data deleted. The description's web addresses become links under it (tapping one opens
/// its address); the data request page is always one of them.
/// </summary>
public sealed partial class UIDeleteGDPR : GDPRScreen
{
    public UiText? Title, Description, BackLabel;
    public UiButton? BackButton, RequestLink;

    /// <summary>The address each link opens, in order.</summary>
    public List<string> LinkTargets { get; } = new();

    protected override void ApplyTexts(GDPRLocalization? s)
    {
        UISettingsPanelGDPR.Set(Title, T(s, x => x.delete_title));
        UISettingsPanelGDPR.Set(Description, T(s, x => x.delete_desc));
        UISettingsPanelGDPR.Set(BackLabel, T(s, x => x.am_back_btn));
        // Build has already put an entry at index 0, the one the button opens. Without the clear,
        // an address found in the text would land at index 1 and never be reached by the button.
        LinkTargets.Clear();
        // Searches the label and not the stored text, so the description must be set first; the
        // built-in fallback is searched too. The pattern runs up to whitespace, a quote or an
        // angle bracket and so picks up closing punctuation, which TrimEnd strips as a run: an
        // address followed by ")." loses both characters.
        var found = Description is null ? null : WebAddress().Match(Description.Text);
        // The first address in the text, else the data request page.
        LinkTargets.Add(found is { Success: true } ? found.Value.TrimEnd('.', ',', ')') : ConsentPages.Url(ConsentPages.RequestPath));
    }

    public void OnLink(int index)
    {
        // An index outside the list is ignored, so a press can never throw here.
        if (index >= 0 && index < LinkTargets.Count) Application.OpenUrl(LinkTargets[index]);
    }

    public void OnClose() => UI?.ActivateSettingsPanel();

    [GeneratedRegex(@"https?://[^\s<>""]+", RegexOptions.IgnoreCase)]
    private static partial Regex WebAddress();

    internal static UIDeleteGDPR Build(SceneObject canvas)
    {
        var o = Child("DeletePanel", canvas);
        o.AddComponent<LayoutRect>().Stretch();
        var s = o.AddComponent<UIDeleteGDPR>();
        FullDim(o);
        var panel = Panel(o);
        var p = panel.SceneObject;
        float y = Padding;
        s.Title = Text(Row("Title", p, y, 150).SceneObject, GDPRTexts.Get(null, x => x.delete_title), 72, Ink);
        y += 150 + 24;
        s.Description = Text(Row("Description", p, y, 360).SceneObject, GDPRTexts.Get(null, x => x.delete_desc), 44, Body);
        y += 360 + 10;
        (s.RequestLink, _) = LinkButton("GDPRDeleteRequestLink", Row("Link", p, y, 100).SceneObject,
            "Open the data request page", 44, () => s.OnLink(0));
        y += 100 + 30;
        (s.BackButton, s.BackLabel) = Button("GDPRDeleteBack", Row("Back", p, y, 160).SceneObject, false,
            GDPRTexts.Get(null, x => x.am_back_btn), 600, s.OnClose);
        y += 160;
        // y is now the lower edge of the last row, Padding + 834. A new row has to add its height
        // and gap to y before this call.
        FitPanel(panel, y);
        s.LinkTargets.Add(ConsentPages.Url(ConsentPages.RequestPath));
        return s;
    }
}
