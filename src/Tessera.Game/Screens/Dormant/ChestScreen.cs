using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens.Dormant;

/// <summary>A chest panel kept in the scene; no flow opens it.</summary>
public sealed class ChestScreen : Screen
{
    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        sequence?.AppendCallback(() => EngineLog.Info("FortuneWheelScreenClosed"));
    }
}
