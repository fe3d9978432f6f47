using System.Reflection;

namespace Game.Platform;

/// <summary>
/// The ad unit ids of one app record: three units of falling price per format. The values come from
/// the ad settings file; nothing in code names an id. The SDK side reads them from the settings and the
/// ad service requests with them, so the record lives with the SDK and not with its client.
/// </summary>
public sealed class AdmobId
{
    public string ADMOB_APP_ID = "";
    public string ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM = "";
    public string ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM = "";
    public string ADMOB_INTERTITIAL_AD_ID_LOW_ECPM = "";
    public string ADMOB_VIDEO_AD_ID_HIGH_ECPM = "";
    public string ADMOB_VIDEO_AD_ID_MEDIUM_ECPM = "";
    public string ADMOB_VIDEO_AD_ID_LOW_ECPM = "";
    public string ADMOB_BANNER_AD_ID_HIGH__ECPM = "";
    public string ADMOB_BANNER_AD_ID_MEDIUM__ECPM = "";
    public string ADMOB_BANNER_AD_ID_LOW__ECPM = "";
    public string ADMOB_MEDIUMBANNER_AD_ID_HIGH__ECPM = "";
    public string ADMOB_MEDIUMBANNER_AD_ID_MEDIUM__ECPM = "";
    public string ADMOB_MEDIUMBANNER_AD_ID_LOW__ECPM = "";
    public string ADMOB_REWARDED_AD_ID_High_ECPM = "";
    public string ADMOB_REWARDED_AD_ID_Medium_ECPM = "";
    public string ADMOB_REWARDED_AD_ID_Low_ECPM = "";
    public string ADMOB_REWARDED_INTERSTITIAL_AD_ID_High_ECPM = "";
    public string ADMOB_REWARDED_INTERSTITIAL_AD_ID_Medium_ECPM = "";
    public string ADMOB_REWARDED_INTERSTITIAL_AD_ID_Low_ECPM = "";
    public string ADMOB_APPOPEN_AD_ID_HIGH_ECPM = "";
    public string ADMOB_APPOPEN_AD_ID_MEDIUM_ECPM = "";
    public string ADMOB_APPOPEN_AD_ID_LOW_ECPM = "";

    /// <summary>The names of the id fields, in declaration order.</summary>
    public static IReadOnlyList<string> FieldNames { get; } =
        typeof(AdmobId).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    /// <summary>
    /// A record whose every id is the record's name and the field's name ("test/ADMOB_APP_ID"): what the
    /// service uses when the settings file gives no id for a unit, so every unit is still told apart.
    /// </summary>
    public static AdmobId Derived(string recordName)
    {
        var r = new AdmobId();
        foreach (var name in FieldNames) r.Set(name, recordName + "/" + name);
        return r;
    }

    public string Get(string fieldName) => (string)(Field(fieldName).GetValue(this) ?? "");

    public void Set(string fieldName, string value) => Field(fieldName).SetValue(this, value);

    public static bool HasField(string fieldName) => FieldNames.Contains(fieldName, StringComparer.Ordinal);

    /// <summary>Every id of this record, in field order.</summary>
    public IEnumerable<string> AllIds() => FieldNames.Select(Get);

    public AdmobId Clone() => (AdmobId)MemberwiseClone();

    private static FieldInfo Field(string name)
        => typeof(AdmobId).GetField(name, BindingFlags.Public | BindingFlags.Instance)
           ?? throw new ArgumentException($"AdmobId has no field '{name}'", nameof(name));
}
