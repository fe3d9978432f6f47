using Game;
using Game.Platform;

namespace Game.Tests.Ads;

public class SettingsTests
{
    [Fact]
    public void ReadsEveryField()
    {
        var s = AdSimulatorSettings.Parse("""
            {
              // comments are allowed
              "enableTestAds": false,
              "adUnits": { "android": { "ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM": "inter-high" } },
              "defaults": { "fill": 0.25, "latency": 2 },
              "units": { "inter-high": { "fill": false }, "slow": { "fill": "manual", "watchToEnd": false } },
              "viewer": "auto",
              "countdown": 3,
              "initLatency": 0,
              "adapters": { "admob": true, "mediation": false },
              "seed": 9,
              "analytics": { "dependencies": "missing", "logFile": "events.log" }
            }
            """, "ads.json");
        Assert.False(s.EnableTestAds);
        Assert.Equal("inter-high", s.AndroidAdmob_ID.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
        Assert.Equal("android/ADMOB_INTERTITIAL_AD_ID_LOW_ECPM", s.AndroidAdmob_ID.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM);
        Assert.Equal(new AdUnitBehaviour { Fill = AdFillMode.Probability, FillProbability = 0.25, LatencySeconds = 2 }, s.For("anything"));
        Assert.Equal(AdFillMode.NoFill, s.For("inter-high").Fill);
        Assert.Equal(2, s.For("inter-high").LatencySeconds); // units start from the defaults
        Assert.Equal(new AdUnitBehaviour { Fill = AdFillMode.Manual, FillProbability = 0.25, LatencySeconds = 2, WatchToEnd = false }, s.For("slow"));
        Assert.Equal(AdViewer.Auto, s.Viewer);
        Assert.Equal(3, s.CountdownSeconds);
        Assert.False(s.MediationAdapterReady);
        Assert.Equal(9, s.Seed);
        Assert.False(s.AnalyticsDependenciesAvailable);
        Assert.Equal("events.log", s.AnalyticsLogFile);
    }

    [Fact]
    public void DefaultsFillEveryRequestAfterOneSecondWithTheTestRecord()
    {
        var s = AdSimulatorSettings.Parse("{}", "ads.json");
        Assert.True(s.EnableTestAds);
        Assert.Equal(new AdUnitBehaviour { Fill = AdFillMode.Fill, LatencySeconds = 1.0, WatchToEnd = true }, s.For("any"));
        Assert.Equal(AdmobId.FieldNames.Count, s.TestAdmob_ID.AllIds().Distinct().Count());
    }

    [Theory]
    [InlineData("""{ "units": { "u1": { "fill": 1.5 } } }""", "ads.json: units.\"u1\".fill: expected true, false, \"manual\" or a probability from 0 to 1, got 1.5")]
    [InlineData("""{ "defaults": { "latency": -1 } }""", "ads.json: defaults.latency: expected a number of seconds")]
    [InlineData("""{ "countdown": "5" }""", "ads.json: countdown: expected a number of seconds")]
    [InlineData("""{ "viewer": "robot" }""", "ads.json: viewer: expected \"auto\" or \"player\", got \"robot\"")]
    [InlineData("""{ "adUnits": { "test": { "ADMOB_NOPE": "x" } } }""", "ads.json: adUnits.test.ADMOB_NOPE: unknown ad unit field")]
    [InlineData("""{ "adUnits": { "test": { "ADMOB_APP_ID": " " } } }""", "ads.json: adUnits.test.ADMOB_APP_ID: an ad unit id must not be empty")]
    [InlineData("""{ "adUnits": { "web": {} } }""", "ads.json: adUnits.web: unknown record")]
    [InlineData("""{ "fil": true }""", "ads.json: fil: unknown field")]
    [InlineData("""[1, 2]""", "ads.json: (top level): expected an object")]
    [InlineData("""{ "seed": 1.5 }""", "ads.json: seed: expected a whole number")]
    [InlineData("""{ "units": { "u": """, "ads.json: not valid JSON (line 1)")]
    public void BadInput_NamesTheFileAndTheField(string json, string message)
    {
        var e = Assert.Throws<AdSettingsException>(() => AdSimulatorSettings.Parse(json, "ads.json"));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadFile_ReadsAFile_AndNamesAMissingOne()
    {
        string path = Path.Combine(Path.GetTempPath(), $"ads-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "countdown": 7 }""");
        try
        {
            Assert.Equal(7, AdSimulatorSettings.LoadFile(path).CountdownSeconds);
        }
        finally
        {
            File.Delete(path);
        }
        var e = Assert.Throws<AdSettingsException>(() => AdSimulatorSettings.LoadFile(path));
        Assert.StartsWith(path + ": cannot read the ad settings file", e.Message, StringComparison.Ordinal);
    }
}
