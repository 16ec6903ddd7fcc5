/*
 * Offers two settings as static properties over SettingsTable, which holds the values; StackType
 * also raises an event on each write.
 */
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>The selected board geometry.</summary>
public static class BoardSettingsVariables
{
    public const string BoardSettingsIdKey = "BoardSettingsId";

    public static int BoardSettingsId
    {
        get => SettingsTable.BoardSettingsId.Value;
        set => SettingsTable.BoardSettingsId.Value = value;
    }
}

/// <summary>The holder's visual type; listeners hear of every write.</summary>
public static class StackVariables
{
    public const string StackTypeKey = "StackTypeRef";

    static StackVariables() => StaticState.Register(() => StackTypeChanged = null);

    public static event Action<int>? StackTypeChanged;

    public static int StackType
    {
        get => SettingsTable.StackType.Value;
        set
        {
            // Stored before the event, so a listener reading StackType gets the new value. Writing
            // an unchanged value still notifies.
            SettingsTable.StackType.Value = value;
            StackTypeChanged?.Invoke(value);
        }
    }
}
