using System.Globalization;
using Game.Content;

namespace Game.Platform;

/// <summary>
/// The ad simulator's behaviour and the game's ad unit records, from a JSON file (see README-ads.md).
/// By default every request fills after one second and the test record is used.
/// </summary>
public sealed class AdSimulatorSettings
{
    public bool EnableTestAds { get; set; } = true;
    public AdmobId TestAdmob_ID { get; set; } = AdmobId.Derived("test");
    public AdmobId AndroidAdmob_ID { get; set; } = AdmobId.Derived("android");
    public AdmobId IosAndroid_ID { get; set; } = AdmobId.Derived("ios");

    public AdUnitBehaviour Defaults { get; set; } = new();
    public Dictionary<string, AdUnitBehaviour> Units { get; } = new(StringComparer.Ordinal);

    /// <summary>Null: automatic in headless runs, the player in windowed runs.</summary>
    public AdViewer? Viewer { get; set; }
    /// <summary>Seconds a full-screen ad counts down before it counts as watched.</summary>
    public double CountdownSeconds { get; set; } = 5.0;
    public double InitLatencySeconds { get; set; } = 0.5;
    public bool AdmobAdapterReady { get; set; } = true;
    public bool MediationAdapterReady { get; set; } = true;
    /// <summary>When set, starting the ad SDK throws with this message.</summary>
    public string? InitError { get; set; }
    public int Seed { get; set; } = 1;

    public bool AnalyticsDependenciesAvailable { get; set; } = true;
    /// <summary>Analytics event log file; null puts it beside the preference file (or nowhere for an in-memory store).</summary>
    public string? AnalyticsLogFile { get; set; }

    public AdUnitBehaviour For(string unitId) => Units.TryGetValue(unitId, out var b) ? b : Defaults;

    /// <summary>Reads a settings file; a bad one throws a <see cref="ContentException"/> naming the file, the field and every problem.</summary>
    public static AdSimulatorSettings LoadFile(string path) => ContentReader.LoadAs(path, path, Read);

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static AdSimulatorSettings Parse(string json, string source) => ContentReader.ParseAs(json, source, Read);

    /// <summary>Walks a parsed settings file and records every problem in the reader.</summary>
    public static AdSimulatorSettings? Read(ContentReader reader)
    {
        if (reader.Root is not { } root) return null;
        var s = new AdSimulatorSettings();
        root.OnlyFields("enableTestAds", "adUnits", "defaults", "units", "viewer", "countdown", "initLatency", "adapters", "initError", "seed", "analytics");
        foreach (var (name, v) in root.Fields)
        {
            reader.Check(() =>
            {
                switch (name)
                {
                    case "enableTestAds": s.EnableTestAds = v.AsBool(); break;
                    case "adUnits": AdUnits(reader, v, s); break;
                    case "defaults": s.Defaults = Behaviour(reader, v, new AdUnitBehaviour()); break;
                    case "units": v.AsObject(); break;
                    case "viewer": s.Viewer = v.AsString("auto", "player") == "auto" ? AdViewer.Auto : AdViewer.Player; break;
                    case "countdown": s.CountdownSeconds = Seconds(v, 600); break;
                    case "initLatency": s.InitLatencySeconds = Seconds(v, 600); break;
                    case "adapters":
                        var adapters = v.AsObject("admob", "mediation");
                        s.AdmobAdapterReady = adapters.Bool("admob", s.AdmobAdapterReady);
                        s.MediationAdapterReady = adapters.Bool("mediation", s.MediationAdapterReady);
                        break;
                    case "initError": s.InitError = v.AsString(); break;
                    case "seed": s.Seed = v.AsInt(); break;
                    case "analytics":
                        var analytics = v.AsObject("dependencies", "logFile");
                        if (analytics.Find("dependencies") is { } deps) s.AnalyticsDependenciesAvailable = deps.AsString("available", "missing") == "available";
                        if (analytics.Find("logFile") is { } log) s.AnalyticsLogFile = log.AsString();
                        break;
                }
            });
        }
        // units may come before defaults in the file; they override the final defaults
        if (root.Find("units") is ContentObject units)
        {
            foreach (var (id, v) in units.Fields)
                reader.Check(() =>
                {
                    if (id.Length == 0) throw v.Fail("an ad unit id must not be empty");
                    s.Units[id] = Behaviour(reader, v, s.Defaults);
                });
        }
        return s;
    }

    private static double Seconds(ContentNode v, double max) => v.AsNumber(0, max);

    private static AdUnitBehaviour Behaviour(ContentReader reader, ContentNode node, AdUnitBehaviour start)
    {
        var e = node.AsObject("fill", "latency", "watchToEnd");
        var b = start;
        if (e.Find("fill") is { } fill)
            reader.Check(() => b = fill switch
            {
                ContentValue { Kind: System.Text.Json.JsonTokenType.True } => b with { Fill = AdFillMode.Fill },
                ContentValue { Kind: System.Text.Json.JsonTokenType.False } => b with { Fill = AdFillMode.NoFill },
                ContentValue { Kind: System.Text.Json.JsonTokenType.String, Raw: "manual" } => b with { Fill = AdFillMode.Manual },
                ContentValue { Kind: System.Text.Json.JsonTokenType.Number } => b with { Fill = AdFillMode.Probability, FillProbability = fill.AsNumber(0, 1) },
                _ => throw fill.Fail($"must be true, false, \"manual\" or a probability from 0 to 1, not {fill.Shown}"),
            });
        if (e.Find("latency") is { } latency) reader.Check(() => b = b with { LatencySeconds = Seconds(latency, 3600) });
        if (e.Find("watchToEnd") is { } watch) reader.Check(() => b = b with { WatchToEnd = watch.AsBool() });
        return b;
    }

    private static void AdUnits(ContentReader reader, ContentNode node, AdSimulatorSettings s)
    {
        var e = node.AsObject("test", "android", "ios");
        foreach (var (name, rec) in e.Fields)
        {
            AdmobId? target = name switch
            {
                "test" => s.TestAdmob_ID,
                "android" => s.AndroidAdmob_ID,
                "ios" => s.IosAndroid_ID,
                _ => null,
            };
            if (target is null) continue; // reported as not a known field
            reader.Check(() =>
            {
                foreach (var (field, id) in rec.AsObject().Fields)
                    reader.Check(() =>
                    {
                        if (!AdmobId.HasField(field)) throw id.Fail("is not an ad unit field");
                        string value = id.AsString();
                        if (string.IsNullOrWhiteSpace(value)) throw id.Fail("an ad unit id must not be empty");
                        target.Set(field, value);
                    });
            });
        }
    }
}
