namespace Game;

/// <summary>
/// What a mode asks of the main menu across the scene load back to it: open one mode's level grid
/// instead of the main panel. Process-wide and never saved; the menu clears it when it takes it.
/// </summary>
public static class MenuHandOver
{
    /// <summary>Open the level grid of <see cref="ModeName"/> when the menu starts.</summary>
    public static bool OpenModeGrid;

    /// <summary>The mode whose grid to open ("PuzzleMode", "OffroadMode", "DeadlyMode").</summary>
    public static string ModeName = "";
}
