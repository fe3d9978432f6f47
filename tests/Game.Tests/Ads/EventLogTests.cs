/*
 * Pins the text that GA_Log writes for each sampled event code, and the numbers behind the codes.
 * The texts are irregular, so they are listed literally and cannot be derived from the enum names.
 * A null text means that the code must write no line.
 */
using Game;

namespace Game.Tests.Ads;

[Collection(AdServiceCollection.Name)]
public class EventLogTests
{
    [Theory]
    [InlineData(AdmobGAEvents.Initializing, "Admob_Initializing")]
    [InlineData(AdmobGAEvents.AdaptersNotInitialized, "Admob_Adapters_NotInitialized")]
    [InlineData(AdmobGAEvents.LoadInterstitialMediumAd, "Admob_iAd_Request_M_Ecpm")]
    [InlineData(AdmobGAEvents.InterstitialAdNoInventorylow, "Admob_iAd_NoInventory_L_Ecpm")]
    [InlineData(AdmobGAEvents.InterstitialAdClosed_Low_ECPM, "Admob_iAd_Closed_L_Ecpm")]
    [InlineData(AdmobGAEvents.InterstitialAdClicked, "Admob_iAd_Clicked")]
    [InlineData(AdmobGAEvents.VideoAdLoaded_L_ECPM, "Admob_vAd_Loaded_L_ECPM")]
    [InlineData(AdmobGAEvents.VideoAdClosed_Medium_ECPM, "Admob_vAd_Closed_M_Ecpm")]
    [InlineData(AdmobGAEvents.RewardedAdLoaded_H_Ecpm, "Admob_rAd_Loaded_H_Ecpm")]
    [InlineData(AdmobGAEvents.RewardedAdLoaded_M_Ecpm, null)]
    [InlineData(AdmobGAEvents.RewardedAdReward_M_ECPM, "Admob_rAd_Reward_M_Ecpm")]
    [InlineData(AdmobGAEvents.RewardedAdReward_L_ECPM, null)]
    [InlineData(AdmobGAEvents.RewardedAdStarted_L_ECPM, "Admob_rAd_Started_L_Ecpm")]
    [InlineData(AdmobGAEvents.RewardedAdFailedToShow, "Admob_rAd_RewardFailedToShow")]
    [InlineData(AdmobGAEvents.RewardedInterstitialAdClosed_H_ECPM, null)]
    [InlineData(AdmobGAEvents.LoadRewardedInterstitialAd_M_ECPM, null)]
    [InlineData(AdmobGAEvents.AppOpenAdLoadedHigh, null)]
    [InlineData(AdmobGAEvents.ShowMediumBanner_L_Ecpm, "Admob_MB_ShowCall_L_Ecpm")]
    [InlineData(AdmobGAEvents.SmallSmartBannerDisplayed_M_Ecpm, "Admob_SMB_Displayed_M_Ecpm")]
    [InlineData(AdmobGAEvents.SmallAdaptiveBannerLoaded_H_Ecpm, "Admob_AB_Loaded_H_Ecpm")]
    [InlineData(AdmobGAEvents.SmallBannerNoInventory_L_Ecpm, "Admob_SB_NoInventory_L_Ecpm")]
    [InlineData(AdmobGAEvents.MediumBannerClicked, null)]
    [InlineData(AdmobGAEvents.SmallBannerClosed_H_Ecpm, null)]
    [InlineData(AdmobGAEvents.SmallBannerOflline, null)]
    [InlineData(AdmobGAEvents.InterstialOffline, "ZQ >> Admob_iad_ShowCall_Offline")]
    public void GALogWritesTheEventTextOrNothing(AdmobGAEvents code, string? text)
    {
        using var rig = new AdRig();
        // Mark sets the point from which New counts, so lines written while the rig was built do
        // not enter the comparison.
        rig.Mark();
        AdmobGA_Helper.GA_Log(code);
        // Comparing whole arrays also fails on an extra line. A null text becomes an empty array,
        // so a silent code must add nothing.
        Assert.Equal(text is null ? Array.Empty<string>() : new[] { text }, rig.New);
    }

    [Fact]
    public void EventCodesAre206InOrder()
    {
        var values = Enum.GetValues<AdmobGAEvents>();
        // GetValues returns values sorted by number, with a repeated number listed twice. Matching
        // 0 to 205 therefore rules out gaps and duplicates, but does not tie names to numbers.
        Assert.Equal(Enumerable.Range(0, 206), values.Select(v => (int)v));
        // These tie names to positions: a code inserted or removed ahead of them shifts their
        // numbers, and the last name must hold 205.
        Assert.Equal(125, (int)AdmobGAEvents.AdaptersInitialized);
        Assert.Equal(128, (int)AdmobGAEvents.LoadSmallBanner_H_Ecpm);
        Assert.Equal(AdmobGAEvents.InterstialOffline, values[^1]);
    }
}
