using System.Globalization;
using Tessera.Engine;

namespace Tessera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var frames = 0;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length)
                frames = int.Parse(args[++i], CultureInfo.InvariantCulture);

        var host = new EngineHost();
        host.RunFrames(frames > 0 ? frames : 1);
        EngineLog.Info($"Ran {Time.FrameCount} frames headless.");
        return 0;
    }
}
