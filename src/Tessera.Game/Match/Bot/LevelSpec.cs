namespace Tessera.Game.Match.Bot;

/// <summary>One level of the order: its index, layout, difficulty and icon count.</summary>
public readonly record struct LevelSpec(int Index, int LayoutId, int Difficulty, int IconCount)
{
    public bool IsEasy { get; init; }
}
