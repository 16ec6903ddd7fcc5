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

    private static bool _emptyReported;

    /// <summary>The geometry at the id (wrapping); an empty or absent list gives the built-in geometry, said once.</summary>
    public BoardSettings GetBoardSettingsWithId(int id)
    {
        if (BoardSettingses is not { Count: > 0 })
        {
            if (!_emptyReported) EngineLog.Error($"The board geometry list at {ResourcePath} has no entries; using the built-in geometry.");
            _emptyReported = true;
            return BuiltIn;
        }
        return BoardSettingses[MathUtil.Mod(id, BoardSettingses.Count)] ?? BuiltIn;
    }

    private static readonly BoardSettings BuiltIn = new();

    public BoardSettings GetCurrentBoardSetting() => GetBoardSettingsWithId(BoardSettingsVariables.BoardSettingsId);

    /// <summary>The geometry selected in the settings, from the loaded container.</summary>
    public static BoardSettings? Current => Instance?.GetCurrentBoardSetting();
}
