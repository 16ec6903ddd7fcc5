using BenchmarkDotNet.Attributes;
using KBX.Internal.GDPR;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// The consent screens: building the whole consent canvas, wrapping the longest consent text (a measure of about
/// one glyph's cost per character, as the renderer's first layout pays it), and a frame's interface walk with the
/// initial screen open.
/// </summary>
[MemoryDiagnoser]
public class ConsentBench
{
    private EngineHost _host = null!;
    private readonly List<UiDrawItem> _items = new();
    private static readonly string LongText = GDPRTexts.BuiltIn.initial_text_desc! + " " + GDPRTexts.BuiltIn.privacy_desc_off;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        GDPRUI.Ensure()!.ActivateInitialScreen();
        _host.RunFrames(2);
    }

    [Benchmark]
    public SceneObject Build_consent_canvas()
    {
        var canvas = SceneObject.Instantiate(GDPRUI.TemplatePath);
        SceneObject.Destroy(canvas);
        _host.Step(1f / 60f);
        return canvas;
    }

    [Benchmark]
    public int Wrap_longest_text() => UiTextWrap.Wrap(LongText, 830f, s => s.Length * 22f).Count;

    [Benchmark]
    public int Interface_walk_with_initial_screen()
    {
        UiSystem.CollectDrawList(_items);
        return _items.Count;
    }
}
