namespace Tessera.Game.Common;

/// <summary>
/// Every drawing-order band of the game in one place. World sprites and particles sort among themselves, and every
/// canvas draws over the world in its own order.
/// </summary>
public static class SortingOrders
{
    // ---- world ---------------------------------------------------------------------------------------------

    /// <summary>Theme backgrounds, far below everything (their particles one above).</summary>
    public const int Background = -1000;

    /// <summary>The tutorial's dimmed backdrop, over the background and under the board.</summary>
    public const int TutorialDim = -900;

    /// <summary>The holder's frame, under the tiles standing in it.</summary>
    public const int HolderFrame = 10;

    /// <summary>A tile on layer L draws its thickness, face and icon at 3L + 12, 3L + 13, 3L + 14.</summary>
    public const int TileBase = 12;

    public static int TileThickness(int layer) => 3 * layer + TileBase;
    public static int TileFace(int layer) => 3 * layer + TileBase + 1;
    public static int TileIcon(int layer) => 3 * layer + TileBase + 2;

    /// <summary>Merge and take effects, above the tiles in the holder (72 to 74).</summary>
    public const int Effects = 80;

    /// <summary>The tutorial's hand, above everything in the world.</summary>
    public const int TutorialHand = 500;

    // ---- canvases ------------------------------------------------------------------------------------------

    public const int SplashCanvas = 0;
    public const int PlayScreen = 10;
    /// <summary>The tutorial's line of words, over the play screen.</summary>
    public const int TutorialCaption = 12;
    public const int LobbyScreen = 20;
    public const int SettingsScreen = 30;
    public const int ResultScreens = 40;
    public const int ChanceToContinueScreen = 42;
    public const int FortuneWheelScreen = 43;
    public const int RestartLevelScreen = 44;
    public const int ScoreBoardScreen = 45;
    public const int EarlierResultPanels = 46;
    public const int ClaimScreens = 50;
    public const int ChestScreen = 52;
    public const int PauseScreen = 60;
    public const int LoadingScene = 70;
}
