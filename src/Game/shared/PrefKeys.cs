using System.Globalization;

namespace Game;

/// <summary>
/// The preference keys that more than one piece of the game reads or writes. The texts are what saved
/// games hold, so they never change; only the names in code are ours to choose.
/// </summary>
public static class PrefKeys
{
    /// <summary>The player's coin balance.</summary>
    public const string Currency = "playercurrency";
    /// <summary>The level the menu's level grid (or the mode's Next button) asks the mode to open.</summary>
    public const string SelectedLevel = "selectplevel";
    /// <summary>How many sliding-tile puzzle levels are solved (the grid unlocks by it).</summary>
    public const string PuzzleLevel = "level";
    /// <summary>How many toon-ride levels are finished.</summary>
    public const string ToonLevelsDone = "lvlcompleted";
    /// <summary>How many offroad levels are unlocked.</summary>
    public const string OffroadLevel = "Offroad_Level";
    /// <summary>How many deadly levels are unlocked.</summary>
    public const string DeadlyLevels = "DeadlyLevels";
    /// <summary>Which open-world mode the menu picked.</summary>
    public const string OpenWorldMode = "OpenWorldMode";
    /// <summary>The open world's next stunt course (0 … 3).</summary>
    public const string StuntCourse = "StuntCP";
    /// <summary>How many open-world levels the free ride has unlocked.</summary>
    public const string OpenWorldLevelsUnlocked = "level_unlocked";
    /// <summary>1 when the open world saved where the player left off (the six keys below hold it).</summary>
    public const string SavedPosition = "LastPos";
    /// <summary>The saved position of the player in the open world.</summary>
    public const string SavedPositionX = "PlayerPosX", SavedPositionY = "PlayerPosY", SavedPositionZ = "PlayerPosZ";
    /// <summary>The saved heading of the player in the open world, as Euler angles in degrees (0 … 360).</summary>
    public const string SavedRotationX = "PlayerRotX", SavedRotationY = "PlayerRotY", SavedRotationZ = "PlayerRotZ";
    /// <summary>The bicycle the player rides.</summary>
    public const string BicycleNumber = "BicycleNum";
    /// <summary>The bicycle the shop's showroom shows.</summary>
    public const string ShopSelection = "cycleselect";
    /// <summary>Whether an app-open ad may show on the next resume.</summary>
    public const string CanShowAppOpen = "canShowAppOpen";
    /// <summary>Whether the rewarded ad on screen pays the doubled reward.</summary>
    public const string Showing2XRewarded = "Showing2XRewarded";
    /// <summary>Whether the player accepted the privacy notice.</summary>
    public const string PrivacyAccepted = "PrivacyAccepted";
    /// <summary>Whether the toon ride's traffic has been laid out once.</summary>
    public const string TrafficLoaded = "Load";

    /// <summary>1 when the bicycle <paramref name="index"/> is owned ("bike0", "bike1" …).</summary>
    public static string BikeOwned(int index) => "bike" + index.ToString(CultureInfo.InvariantCulture);
}
