namespace Game;

// Process-wide hand-overs between scenes. Nothing here is saved: every field starts with its
// value below when the process starts and keeps whatever the last writer left in it.
// The mode managers own the rest of these classes (declare them partial); the fields that cross a
// scene load or a subsystem boundary are declared here so that the menu and every mode agree on
// them. The bicycle's own hand-overs (BikeTriggerController.FadeInOutPanel, TriggerHandler.BikeCheck)
// live with the bicycle.

public partial class GameManager
{
    /// <summary>Set by the open world's mode button just before it loads the menu: open that mode's level grid.</summary>
    public static bool GameplayModeSel;

    /// <summary>The mode name ("PuzzleMode", "OffroadMode", "DeadlyMode") handed over with <see cref="GameplayModeSel"/>.</summary>
    public static string GameplayModeName = "";

    /// <summary>True whenever an open-world manager is created; the first stunt win and the first CompleteFun of a scene clear it.</summary>
    public static bool LevelWinFlag = true;
}

public partial class Offroad_GameManager
{
    /// <summary>"Next" on the offroad complete panel: the reloaded scene opens the highest unlocked level.</summary>
    public static bool OffRoadNextClick;
}

public partial class DeadlyGameManager
{
    /// <summary>"Next" on the deadly complete panel: the reloaded scene opens the highest unlocked level.</summary>
    public static bool isNextClick;
}

public partial class PuzzleGameManager
{
    /// <summary>The puzzle's next-level hand-over across its scene reload.</summary>
    public static bool nextclickss;

    /// <summary>The puzzle's restart hand-over across its scene reload.</summary>
    public static bool restartCheck;
}

public partial class LvlCompleteScript
{
    /// <summary>The offroad manager of the running scene, registered by it when enabled; the finish trigger reports to it.</summary>
    public static Offroad_GameManager? GameManager_;
}
