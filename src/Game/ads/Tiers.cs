namespace Game;

internal static class Tiers
{
    public static AdTier? Active(bool high, bool medium, bool low)
        => high ? AdTier.High : medium ? AdTier.Medium : low ? AdTier.Low : null;

    public static void Only(AdTier tier, ref bool high, ref bool medium, ref bool low)
    {
        high = tier == AdTier.High;
        medium = tier == AdTier.Medium;
        low = tier == AdTier.Low;
    }

    public static string Letter(AdTier tier) => tier switch { AdTier.High => "H", AdTier.Medium => "M", _ => "L" };

    /// <summary>The code of <paramref name="tier"/> in a run of three codes (high, medium, low) that starts at <paramref name="high"/>.</summary>
    public static AdmobGAEvents Code(AdmobGAEvents high, AdTier tier) => (AdmobGAEvents)((int)high + (int)tier);

    public static T Pick<T>(AdTier tier, T high, T medium, T low) => tier switch { AdTier.High => high, AdTier.Medium => medium, _ => low };
}
