using System.Text;
using Tessera.Engine;
using Tessera.Engine.Desktop;

namespace Tessera.Desktop;

/// <summary>
/// With --screenshot-when TEXT (one or more): the screenshot waits until output lines have contained every text, then for
/// --after seconds of game time (the time animations run on, which a busy machine slows down with them), so a
/// picture is taken of a state reached rather than at a moment on the wall clock.
/// </summary>
public sealed class ScreenshotTrigger : SceneComponent
{
    private DesktopOptions _options = null!;
    private double _settle;
    private double _waited;
    private int _left;

    /// <summary>Holds the screenshot back until each of <paramref name="texts"/> has been written to the output.</summary>
    public static void Install(DesktopOptions options, IReadOnlyCollection<string> texts, double settleSeconds)
    {
        var trigger = new SceneObject("ScreenshotTrigger").AddComponent<ScreenshotTrigger>();
        SceneObject.DontDestroyOnLoad(trigger.SceneObject);
        trigger._options = options;
        trigger._settle = settleSeconds;
        options.ScreenshotAfter = double.PositiveInfinity;
        trigger._left = texts.Count;
        var seen = new Watch.Seen(texts, () => Interlocked.Decrement(ref trigger._left));
        Console.SetOut(new Watch(Console.Out, seen));
        Console.SetError(new Watch(Console.Error, seen));
    }

    protected override void OnUpdate()
    {
        if (Volatile.Read(ref _left) > 0 || _options.ScreenshotPath is null || !double.IsPositiveInfinity(_options.ScreenshotAfter)) return;
        _waited += Time.UnscaledDeltaTime;
        if (_waited >= _settle) _options.ScreenshotAfter = 0;
    }

    /// <summary>Passes everything on; calls back the first time a written line contains each text.</summary>
    private sealed class Watch(TextWriter inner, Watch.Seen seen) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;
        public override void Write(char value) => inner.Write(value);
        public override void Write(string? value)
        {
            inner.Write(value);
            seen.Check(value);
        }
        public override void WriteLine(string? value)
        {
            inner.WriteLine(value);
            seen.Check(value);
        }
        public override void Flush() => inner.Flush();

        /// <summary>The texts not seen yet, shared by the output and the error writer.</summary>
        public sealed class Seen(IEnumerable<string> texts, Action one)
        {
            private readonly List<string> _waiting = texts.ToList();

            public void Check(string? value)
            {
                if (value is null) return;
                lock (_waiting)
                    for (var i = _waiting.Count - 1; i >= 0; i--)
                        if (value.Contains(_waiting[i], StringComparison.Ordinal))
                        {
                            _waiting.RemoveAt(i);
                            one();
                        }
            }
        }
    }
}
