using System.Globalization;

namespace Game.Modes.ParkingJam;

/// <summary>
/// The game template's own settings: text entries of the preference store whose key is "settings_"
/// followed by the setting's name. Numbers are written as plain invariant text; an entry that does not
/// read as its type (edited by hand, written by an older build) counts as absent.
/// </summary>
public static class SettingsStore
{
    public const string Prefix = "settings_";

    public const string CurrentLevelId = "current_level_id";
    public const string ActualLevelId = "actual_level_id";
    public const string CoinsCountId = "coins_count_id";
    public const string KeysCountId = "keys_count_id";
    public const string LastKeyPickupLevelId = "last_key_pickup_level_id";
    public const string Volume = "volume";
    public const string Vibration = "vibration";

    public static string Key(string name) => Prefix + name;

    public static bool Has(string name) => PlayerPrefs.HasKey(Key(name));

    public static int GetInt(string name, int defaultValue = 0)
        => int.TryParse(PlayerPrefs.GetString(Key(name), ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static void SetInt(string name, int value) => PlayerPrefs.SetString(Key(name), value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string name, float defaultValue = 0f)
        => float.TryParse(PlayerPrefs.GetString(Key(name), ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : defaultValue;

    public static void SetFloat(string name, float value) => PlayerPrefs.SetString(Key(name), value.ToString("R", CultureInfo.InvariantCulture));

    public static bool GetBool(string name, bool defaultValue) => GetInt(name, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string name, bool value) => SetInt(name, value ? 1 : 0);
}
