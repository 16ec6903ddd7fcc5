using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens.Dormant;

/// <summary>The panel controllers of the earlier panel set that remain in the scene.</summary>
public sealed class GeneralUIController : MonoSingleton<GeneralUIController>
{
    public InGameButtons? InGameButtons;
    public WinScreenController? WinScreenController;
    public FailScreenController? FailScreenController;
    public SettingsUIController? SettingsUiController;
    public BoosterUiManager? BoosterUiManager;
}
