using Game;
using Game.Platform;
using Game.Tests.Testing;

namespace Game.Tests.Ads;

/// <summary>The ad service touches process-wide statics, so its tests never run alongside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdServiceCollection
{
    public const string Name = "AdService";
}

/// <summary>
/// A headless engine with the first scene holding the ad service and a "MainMenu" scene at build
/// index 1. Loads wait for the test to answer them (manual fill) and full-screen ads wait for the
/// test to close them, unless the settings say otherwise.
/// </summary>
internal sealed class AdRig : SceneRig
{
    public readonly AdSimulator Sim;
    public readonly AdSimulatorSettings Settings;
    private int mark;

    public AdRig(Action<AdSimulatorSettings>? configure = null, int memoryMB = 4096, bool online = true,
                 Action<Scene>? menu = null, bool headless = true)
        : base(new RuntimeOptions { LogToStdout = false, Headless = headless })
    {
        Settings = new AdSimulatorSettings
        {
            Defaults = new AdUnitBehaviour { Fill = AdFillMode.Manual },
            InitLatencySeconds = 0,
            Viewer = AdViewer.Player,
        };
        configure?.Invoke(Settings);
        Sim = AdSimulator.Install(Runtime, Settings);
        Runtime.Device.SystemMemoryMB = memoryMB;
        Runtime.Device.InternetReachable = online;
        Runtime.Scenes.Register("Start", _ => AdServiceObject.Create());
        Runtime.Scenes.Register("MainMenu", s => { new GameObject("Menu"); menu?.Invoke(s); });
        Runtime.Scenes.LoadScene("Start");
        Runtime.Frame(0);
    }

    public AdmobAdsManager Ads => AdmobAdsManager.Instance ?? throw new InvalidOperationException("no ad service");

    /// <summary>Runs frames until the SDK's start-up report has been handled.</summary>
    public AdRig Started()
    {
        Frames(2);
        return this;
    }

    /// <summary>Ad waits are unscaled time measured from the frame before: one frame more than the time covers.</summary>
    protected override int FramesFor(double seconds) => (int)Math.Ceiling(seconds * 60) + 1;

    public bool Online { set => Runtime.Device.InternetReachable = value; }

    /// <summary>The ad unit id the service uses for an <see cref="AdmobId"/> field.</summary>
    public string Unit(string field) => Settings.TestAdmob_ID.Get(field);

    public bool Pending(string field) => Sim.HasPendingLoad(Unit(field));

    public int PendingCount(string field) => Sim.PendingLoadCount(Unit(field));

    /// <summary>Answers the load of a unit and runs the frame that handles the answer.</summary>
    public void Deliver(string field)
    {
        Sim.Deliver(Unit(field));
        Frames();
    }

    public void NoFill(string field)
    {
        Sim.NoFill(Unit(field));
        Frames();
    }

    public void LoadMenu()
    {
        Runtime.Scenes.LoadScene("MainMenu");
        Frames();
    }

    public void Resume()
    {
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
    }

    public IReadOnlyList<string> Lines => Runtime.Log.Lines;

    /// <summary>Forgets the lines so far; <see cref="New"/> returns only later ones.</summary>
    public void Mark() => mark = Runtime.Log.Lines.Count;

    public List<string> New => Runtime.Log.Lines.Skip(mark).ToList();

    public List<string> NewAdLines => New.Where(l => l.StartsWith("ZQ >> Admob:", StringComparison.Ordinal)).ToList();

    protected override void ResetStatics()
    {
        AdmobAdsManager.ResetProcessState();
        Constantss.adsRemoteConfigStatus = "1";
        AdmobAdsManager.UtcNow = () => DateTime.UtcNow;
    }
}
