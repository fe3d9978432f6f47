namespace Game.Modes.Puzzle;

/// <summary>Named constants of the puzzle mode.</summary>
public static class Identifiers
{
    public const string PLAYER_PREF_HINTS = "Hints";
    public const int PLAYER_PREF_DEFAULT_HINTS_COUNT = 10;
    public const string PLAYER_PREFS_SOUND = "SoundSettings";
    /// <summary>Hints a reward would grant; nothing in the mode reads it.</summary>
    public const int HINT_REWARD = 2;
    /// <summary>The privacy policy shown from the settings (a configuration string; this mode does not open it).</summary>
    public const string PRIVACY_POLICY_URL = ProjectLinks.PrivacyPolicy;
}
