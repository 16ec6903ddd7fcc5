using System.Numerics;
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.GDPR;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests.Consent;

/// <summary>The consent flow against the local consent service, with its screens on a headless canvas.</summary>
public abstract class ConsentTest : SdkTest
{
    protected readonly List<SessionConsentResult> Completions = new();
    protected readonly List<Uri> Opened = new();

    protected ConsentTest(ServicesFixture fixture) : base(fixture)
    {
        Services.Consent.Reset();
        Device.DeviceId = "device-" + Guid.NewGuid().ToString("N")[..8];
        Device.AdvertisingId = "ad-1";
        Application.UrlOpener = u => Opened.Add(u);
        Flow.LocaleSource = () => "IE";
        // Events of an earlier test may still arrive; this test's carry their own game id.
        Settings.Instance.ZVQGameId = GameId;
    }

    protected readonly string GameId = "game-" + Guid.NewGuid().ToString("N")[..8];

    protected static GDPR Flow => GDPR.Instance;

    protected GDPRUI UI => GDPRUI.Current ?? throw new InvalidOperationException("no consent canvas");

    /// <summary>Starts the flow and waits until the service's answer has been handled.</summary>
    protected void Start(string? locale = null)
    {
        if (locale is not null) Flow.LocaleSource = () => locale;
        var before = Services.Received.Count(r => r.Path == "/consent/c");
        Flow.Start(Device.AdvertisingId, Completions.Add);
        Assert.True(Pump(() => Flow.State != ConsentFlowState.WaitingForService), "no answer from the consent service");
        Assert.Equal(before + 1, Services.Received.Count(r => r.Path == "/consent/c"));
    }

    protected void AnswerWith(string json) =>
        Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { Body = JsonNode.Parse(json) });

    /// <summary>Set-consent calls the service has recorded for this device.</summary>
    protected IReadOnlyList<ConsentRecord> Recorded(int atLeast)
    {
        IReadOnlyList<ConsentRecord> Mine() =>
            Services.Consent.Recorded.Where(r => r.Who.StartsWith("device:" + Device.DeviceId + "@", StringComparison.Ordinal)).ToList();
        Assert.True(Pump(() => Mine().Count >= atLeast), "set-consent never arrived");
        return Mine();
    }

    /// <summary>The "gdpr_gave_consent" events the collector received, by their "consent" value.</summary>
    protected List<string> ConsentEvents(int atLeast)
    {
        List<string> found = [];
        Pump(() =>
        {
            found = Services.Received.Where(r => r.Path == "/analytics/v3" && r.Json is not null)
                .Select(r => JsonNode.Parse(r.Json!)!)
                .Where(n => (string?)n["event_type"] == "gdpr_gave_consent" && (string?)n["app_info"]?["game_id"] == GameId)
                .Select(n => (string)n["event_data"]!["consent"]!)
                .ToList();
            return found.Count >= atLeast;
        });
        return found;
    }

    /// <summary>Clicks a button the way a press and release over it would (only while it is interactable).</summary>
    protected void Click(UiButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.IsActiveAndEnabled, button.SceneObject.Name + " is not on view");
        var centre = Centre(button.SceneObject.GetComponent<LayoutRect>()!);
        Host.Input.QueueMove(centre);
        Host.Input.QueuePress(centre);
        Host.Step(1f / 60f);
        Host.Input.QueueRelease(centre);
        Host.Step(1f / 60f);
    }

    protected void Switch(UIToggleButton? toggle) => Click(toggle!.SceneObject.GetComponent<UiButton>());

    protected static Vector2 Centre(LayoutRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>Names of the consent screens on view, the banner included.</summary>
    protected string Showing()
    {
        var ui = GDPRUI.Current;
        if (ui is null) return "";
        var shown = new (string Name, GDPRScreen? Screen)[]
        {
            ("initial", ui.InitialScreen), ("warning", ui.WarningScreen), ("last", ui.LastScreen),
            ("off", ui.SettingsPanelOff), ("on", ui.SettingsPanelOn), ("delete", ui.DeletePanel),
            ("banner", ui.SupportBanner),
        };
        return string.Join(",", shown.Where(s => s.Screen is { IsShown: true }).Select(s => s.Name));
    }
}
