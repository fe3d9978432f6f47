/*
 * Checks how the simulator's JSON settings are parsed: values read, defaults filled in, and errors
 * reported. Parse takes the text and a file name used only in messages, so most tests need no
 * disk; LoadFile is tried with a temporary file. Bad input must throw a ContentException that
 * locates each problem by line and field. No ad service is created here, so the class stays
 * outside the shared collection.
 */
using Game.Content;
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
        // A unit field the file leaves out gets an id made of its platform and its own name.
        Assert.Equal("android/ADMOB_INTERTITIAL_AD_ID_LOW_ECPM", s.AndroidAdmob_ID.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM);
        // An id with no entry under units gets the defaults. A fill of 0.25 is a number, so it
        // selects Probability mode and is stored as the chance.
        Assert.Equal(new AdUnitBehaviour { Fill = AdFillMode.Probability, FillProbability = 0.25, LatencySeconds = 2 }, s.For("anything"));
        Assert.Equal(AdFillMode.NoFill, s.For("inter-high").Fill);
        Assert.Equal(2, s.For("inter-high").LatencySeconds); // units start from the defaults
        // Only fill and watchToEnd are overridden. The latency of 2 and even the unused
        // probability of 0.25 carry over from the defaults.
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
        // As many distinct ids as there are fields means that no two test units share an id, so a
        // request can be traced to one field.
        Assert.Equal(AdmobId.FieldNames.Count, s.TestAdmob_ID.AllIds().Distinct().Count());
    }

    /// <summary>
    /// Messages begin with file, line and column, counted from 1. A bad value is located at the
    /// value: 1.5 in the first case starts at column 30. An unknown field such as fil is located at
    /// its name, column 3, but an unknown ad unit field at its value, column 40. The cut-off text
    /// has 18 characters, so its error lies just past the end, at column 19.
    /// </summary>
    [Theory]
    [InlineData("""{ "units": { "u1": { "fill": 1.5 } } }""", "ads.json:1:30: units.u1.fill: must be <= 1")]
    [InlineData("""{ "units": { "u1": { "fill": "often" } } }""", "ads.json:1:30: units.u1.fill: must be true, false, \"manual\" or a probability from 0 to 1, not \"often\"")]
    [InlineData("""{ "defaults": { "latency": -1 } }""", "ads.json:1:28: defaults.latency: must be >= 0")]
    [InlineData("""{ "countdown": "5" }""", "ads.json:1:16: countdown: must be a number, not a string")]
    [InlineData("""{ "viewer": "robot" }""", "ads.json:1:13: viewer: must be one of \"auto\", \"player\", not \"robot\"")]
    [InlineData("""{ "adUnits": { "test": { "ADMOB_NOPE": "x" } } }""", "ads.json:1:40: adUnits.test.ADMOB_NOPE: is not an ad unit field")]
    [InlineData("""{ "adUnits": { "test": { "ADMOB_APP_ID": " " } } }""", "ads.json:1:42: adUnits.test.ADMOB_APP_ID: an ad unit id must not be empty")]
    [InlineData("""{ "adUnits": { "web": {} } }""", "ads.json:1:16: adUnits.web: is not a known field")]
    [InlineData("""{ "fil": true }""", "ads.json:1:3: fil: is not a known field")]
    [InlineData("""[1, 2]""", "ads.json:1:1: the file must hold a JSON object, not an array")]
    [InlineData("""{ "seed": 1.5 }""", "ads.json:1:11: seed: must be a whole number, not 1.5")]
    [InlineData("""{ "units": { "u": """, "ads.json:1:19: not valid JSON")]
    public void BadInputNamesTheFileTheLineAndTheField(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => AdSimulatorSettings.Parse(json, "ads.json"));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedNotOnlyTheFirst()
    {
        var e = Assert.Throws<ContentException>(() => AdSimulatorSettings.Parse(
            "{\n  \"countdown\": -3,\n  \"viewer\": 1,\n  \"units\": { \"u\": { \"latency\": \"slow\", \"fill\": 2 } }\n}", "ads.json"));
        Assert.Equal(new[] { "countdown@2", "units.u.fill@4", "units.u.latency@4", "viewer@3" },
            e.All.Select(p => $"{p.Field}@{p.Line}").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LoadFileReadsAFileAndNamesAMissingOne()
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
        // The file was deleted just above, so the same path now serves as the missing one. That
        // message has no line or column, as there is no text to point into.
        var e = Assert.Throws<ContentException>(() => AdSimulatorSettings.LoadFile(path));
        Assert.Equal(path + ": the file is missing", e.Message);
    }
}
