/*
 * Checks the components that scenes use to reach the ad service: one that shows an interstitial
 * when its object appears, and the button handlers. The menu callback builds the objects, LoadMenu
 * runs it, and the tests then drive the simulator. Sharing the test collection keeps these classes
 * from running in parallel, which matters because the service sits behind a static Instance.
 */
using Game.Platform;
using Game;

namespace Game.Tests.Ads;

[Collection(AdServiceCollection.Name)]
public class ComponentTests
{
    private const string IH = nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);

    [Fact]
    public void IntersitialAdShowsALoadedInterstitialEachTimeItsObjectAppears()
    {
        GameObject? holder = null;
        using var rig = new AdRig(menu: _ =>
        {
            holder = new GameObject("EndPanel");
            // Deactivated before the component is added, so its first appearance is the SetActive
            // call in the test and not the scene build.
            holder.SetActive(false);
            holder.AddComponent<Intersitial_Ad>();
        }).Started();
        rig.LoadMenu();

        holder!.SetActive(true); // nothing loaded yet: the high tier is still loading
        Assert.Null(rig.Sim.Showing);

        rig.Deliver(IH);
        // The object must go off and on again, because a fill alone shows nothing: the component
        // acts on appearing.
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Equal(rig.Unit(IH), rig.Sim.Showing!.UnitId);
    }

    [Fact]
    public void AdsHandlerAndMainMenuButtonsCallTheService()
    {
        AdsHandler? handler = null;
        Ads_MainMenu? menu = null;
        using var rig = new AdRig(menu: _ =>
        {
            var go = new GameObject("Buttons");
            handler = go.AddComponent<AdsHandler>();
            menu = go.AddComponent<Ads_MainMenu>();
        }).Started();
        // Failing all three tiers ends the start-up waterfall. With no interstitial request left
        // in flight, loadInstertial below has to start a new one at the high tier for Deliver to
        // fill.
        rig.NoFill(IH);
        rig.NoFill(nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM));
        rig.NoFill(nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM));
        rig.LoadMenu();
        rig.Frames();

        menu!.loadInstertial();
        rig.Deliver(IH);
        menu.loadInstertial(); // ready: no second request
        Assert.False(rig.Pending(IH));

        handler!.showAD();
        Assert.Equal(rig.Unit(IH), rig.Sim.Showing!.UnitId);

        menu.Res();
        Assert.Contains("Reward given", rig.Lines);
    }

    [Fact]
    public void ComponentsWithoutAServiceDoNothing()
    {
        // A bare runtime without the simulator or the service. Two frames give the components time
        // to run, and a missing service must not leave an Error line in the log.
        using var runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        runtime.Scenes.Register("Lonely", _ =>
        {
            var go = new GameObject("x");
            go.AddComponent<Intersitial_Ad>();
            go.AddComponent<AdsHandler>().showAD();
            go.AddComponent<Ads_MainMenu>();
        });
        runtime.Scenes.LoadScene("Lonely");
        runtime.Frame(0);
        runtime.Frame(1 / 60.0);
        Assert.DoesNotContain(runtime.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
