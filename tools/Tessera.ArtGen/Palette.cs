using SkiaSharp;

namespace Tessera.ArtGen;

internal enum ColorClass { Red, Orange, Yellow, Green, Blue, Purple, Pink, Mix }

/// <summary>The game's shared palette: one saturated hue per colour class plus a few supporting tones.</summary>
internal static class Pal
{
    public static readonly SKColor Red = Col.Hex("#EE3B3B");
    public static readonly SKColor Orange = Col.Hex("#FF8A1C");
    public static readonly SKColor Yellow = Col.Hex("#FFCB1F");
    public static readonly SKColor Green = Col.Hex("#46B53C");
    public static readonly SKColor Blue = Col.Hex("#2F8BEF");
    public static readonly SKColor Purple = Col.Hex("#9747DE");
    public static readonly SKColor Pink = Col.Hex("#FF5FAE");
    public static readonly SKColor Teal = Col.Hex("#22B8B0");

    public static readonly SKColor Leaf = Col.Hex("#4DB83F");
    public static readonly SKColor Stem = Col.Hex("#8C5A33");
    public static readonly SKColor Cream = Col.Hex("#FFF2D8");
    public static readonly SKColor White = Col.Hex("#FFFFFF");

    public static SKColor Of(ColorClass c) => c switch
    {
        ColorClass.Red => Red,
        ColorClass.Orange => Orange,
        ColorClass.Yellow => Yellow,
        ColorClass.Green => Green,
        ColorClass.Blue => Blue,
        ColorClass.Purple => Purple,
        ColorClass.Pink => Pink,
        _ => Teal,
    };

    /// Rainbow bands, top to bottom, reused by the rainbow, ball and the mixed disc.
    public static readonly SKColor[] Spectrum = [Red, Orange, Yellow, Green, Blue, Purple];
}
