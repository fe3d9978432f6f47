namespace Game;

/// <summary>
/// The price waterfall of one ad format: three ad units of falling price (high, medium, low eCPM), the
/// flag of the tier a request goes to, and the follow-up loads a no fill on a tier runs on the tier below.
///
/// A no fill moves the format one tier down and runs the lower tier's follow-ups; a no fill on the low
/// tier puts the format back on high, where it waits for the game's next request. A delivering tier
/// stays active; a shown ad closing brings the format back to high (<see cref="BackToHigh"/>).
/// Exactly one flag is set at any time unless code writes the flags directly.
/// </summary>
public sealed class AdWaterfall
{
    public bool High = true, Medium, Low;

    /// <summary>Loads to run when the high tier has no fill (one entry per high-tier request).</summary>
    public readonly FollowUpList MediumList = new();

    /// <summary>Loads to run when the medium tier has no fill.</summary>
    public readonly FollowUpList LowList = new();

    /// <summary>The tier a request goes to now; none when every flag is clear.</summary>
    internal AdTier? Active => Tiers.Active(High, Medium, Low);

    internal bool IsSet(AdTier t) => Tiers.Pick(t, High, Medium, Low);

    /// <summary>Makes <paramref name="t"/> the only active tier.</summary>
    internal void Only(AdTier t) => Tiers.Only(t, ref High, ref Medium, ref Low);

    /// <summary>A shown ad closed (or failed to present): the next request starts at the top again.</summary>
    internal void BackToHigh() => Only(AdTier.High);

    /// <summary>The follow-up list one tier below <paramref name="t"/> (none below low).</summary>
    internal FollowUpList? ListBelow(AdTier t) => Tiers.Pick<FollowUpList?>(t, MediumList, LowList, null);

    /// <summary>
    /// Books a request on tier <paramref name="t"/>: a request on high or medium leaves
    /// <paramref name="retry"/> in the list below, to be run if this tier has no fill. With
    /// <paramref name="dropFromOther"/> the other list loses one entry, so stale follow-ups of an
    /// earlier round do not pile up.
    /// </summary>
    internal void BookRequest(AdTier t, Action retry, bool dropFromOther)
    {
        if (t == AdTier.High)
        {
            MediumList.Add(retry);
            if (dropFromOther) LowList.Remove();
        }
        else if (t == AdTier.Medium)
        {
            LowList.Add(retry);
            if (dropFromOther) MediumList.Remove();
        }
    }

    /// <summary>
    /// Tier <paramref name="t"/> had no ad: high hands over to medium and medium to low, each running the
    /// lower tier's follow-ups; a no fill on low returns the format to high unless
    /// <paramref name="lowStaysLow"/>.
    /// </summary>
    internal void NoFill(AdTier t, bool lowStaysLow = false)
    {
        switch (t)
        {
            case AdTier.High:
                High = false;
                Medium = true;
                MediumList.Run();
                break;
            case AdTier.Medium:
                Only(AdTier.Low);
                LowList.Run();
                break;
            default:
                if (!lowStaysLow) BackToHigh();
                break;
        }
    }

    /// <summary>Back to the start: high active, no follow-ups.</summary>
    public void Reset()
    {
        BackToHigh();
        MediumList.Clear();
        LowList.Clear();
    }
}
