using Tessera.Game.Board;

namespace Tessera.Game.Match;

/// <summary>What the triple-match rules ask of the tutorial: whether it runs and which tile it lets through.</summary>
public interface ITutorialGate
{
    bool isTutorialActive { get; }

    void Initialize(TileBoardController tbc);

    bool isTileNextTile(TileController tc);

    void OnCorrectTileClicked();
}
