using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>
/// The interface's colours, one name each. The lobby, play and settings screens use the plum set; the result and
/// claim screens the deeper result set.
/// </summary>
public static class Palette
{
    /// <summary>Dark text and icons of the lobby, play and settings screens.</summary>
    public static readonly Color PlumInk = Color.FromHex("#3A2346");

    /// <summary>Light panel colour of the lobby, play and settings screens.</summary>
    public static readonly Color PlumCream = Color.FromHex("#FFF6E6");

    /// <summary>The outline of white titles and numbers on the lobby, play and settings screens.</summary>
    public static readonly Color TextOutline = Color.FromHex("#5B2E14");

    /// <summary>Text, outlines and shades of the result and claim screens.</summary>
    public static readonly Color ResultInk = Color.FromHex("#2B1B38");

    /// <summary>Light panel colour of the result and claim screens.</summary>
    public static readonly Color ResultCream = Color.FromHex("#FFF4DE");

    public static readonly Color Gold = Color.FromHex("#FFD25A");

    public static readonly Color[] Confetti =
    {
        Color.FromHex("#EE3B3B"), Color.FromHex("#FFCB1F"), Color.FromHex("#46B53C"), Color.FromHex("#2F8BEF"),
        Color.FromHex("#FF5FAE"),
    };
}
