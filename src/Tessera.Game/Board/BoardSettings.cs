using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Board;

/// <summary>Board geometry: grid step, per-layer draw shift and the editor's grid size.</summary>
public sealed class BoardSettings
{
    public float gridLenght = 1f;
    public Vector2 layerOfset;
    public GridCell gridSize = new(20, 24);
}

/// <summary>The list of geometries, at BoardSettings/BoardSettingsContainer.</summary>
public sealed class BoardSettingsContainer
{
    public const string ResourcePath = "BoardSettings/BoardSettingsContainer";

    public List<BoardSettings> BoardSettingses = new();

    /// <summary>The loaded container (cached by the resource loader); null when the asset is missing.</summary>
    public static BoardSettingsContainer? Instance => Resources.Load<BoardSettingsContainer>(ResourcePath);

    public BoardSettings GetBoardSettingsWithId(int id)
    {
        if (BoardSettingses.Count == 0)
            throw new InvalidOperationException("The board geometry list is empty.");
        return BoardSettingses[MathUtil.Mod(id, BoardSettingses.Count)];
    }

    public BoardSettings GetCurrentBoardSetting() => GetBoardSettingsWithId(BoardSettingsVariables.BoardSettingsId);

    /// <summary>The geometry selected in the settings, from the loaded container.</summary>
    public static BoardSettings? Current => Instance?.GetCurrentBoardSetting();
}
