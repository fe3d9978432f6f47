using System.Globalization;
using System.Text.Json;

namespace Game.Platform;

/// <summary>A bad ad settings file: the message names the file and the field.</summary>
public sealed class AdSettingsException(string message) : Exception(message);

public enum AdFillMode
{
    /// <summary>Every request fills.</summary>
    Fill,
    /// <summary>No request fills.</summary>
    NoFill,
    /// <summary>A request fills with <see cref="AdUnitBehaviour.FillProbability"/>.</summary>
    Probability,
    /// <summary>Requests wait until a test or tool answers them through the simulator.</summary>
    Manual,
}

/// <summary>Who closes full-screen ads.</summary>
public enum AdViewer
{
    /// <summary>The simulator plays the viewer: ads close themselves (headless runs).</summary>
    Auto,
    /// <summary>The player closes ads with the overlay's close button (windowed runs).</summary>
    Player,
}

/// <summary>How one ad unit answers.</summary>
public sealed record AdUnitBehaviour
{
    public AdFillMode Fill { get; init; } = AdFillMode.Fill;
    /// <summary>Only read with <see cref="AdFillMode.Probability"/>.</summary>
    public double FillProbability { get; init; } = 1.0;
    /// <summary>Seconds of unscaled game time from request to answer.</summary>
    public double LatencySeconds { get; init; } = 1.0;
    /// <summary>With the automatic viewer: whether rewarded ads are watched until their countdown ends.</summary>
    public bool WatchToEnd { get; init; } = true;
}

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

    public static AdSimulatorSettings LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AdSettingsException($"{path}: cannot read the ad settings file: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static AdSimulatorSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AdSettingsException($"{source}: not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}");
        }
        using (doc)
        {
            var reader = new Reader(source);
            return reader.Root(doc.RootElement);
        }
    }

    private sealed class Reader(string source)
    {
        private AdSettingsException Bad(string field, string problem) => new($"{source}: {field}: {problem}");

        private static string Show(JsonElement e) => e.ValueKind == JsonValueKind.String ? $"\"{e.GetString()}\"" : e.GetRawText();

        private void Object(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(field, $"expected an object, got {Show(e)}");
        }

        private bool Bool(JsonElement e, string field)
            => e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(field, $"expected true or false, got {Show(e)}"),
            };

        private double Seconds(JsonElement e, string field, double max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > max)
                throw Bad(field, $"expected a number of seconds from 0 to {max.ToString(CultureInfo.InvariantCulture)}, got {Show(e)}");
            return d;
        }

        private string Text(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.String) throw Bad(field, $"expected a string, got {Show(e)}");
            return e.GetString()!;
        }

        public AdSimulatorSettings Root(JsonElement root)
        {
            Object(root, "(top level)");
            var s = new AdSimulatorSettings();
            JsonElement? units = null;
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "enableTestAds": s.EnableTestAds = Bool(v, p.Name); break;
                    case "adUnits": AdUnits(v, s); break;
                    case "defaults": s.Defaults = Behaviour(v, "defaults", new AdUnitBehaviour()); break;
                    case "units": Object(v, "units"); units = v; break;
                    case "viewer":
                        s.Viewer = v.ValueKind == JsonValueKind.String ? v.GetString() switch
                        {
                            "auto" => AdViewer.Auto,
                            "player" => AdViewer.Player,
                            _ => throw Bad("viewer", $"expected \"auto\" or \"player\", got {Show(v)}"),
                        } : throw Bad("viewer", $"expected \"auto\" or \"player\", got {Show(v)}");
                        break;
                    case "countdown": s.CountdownSeconds = Seconds(v, "countdown", 600); break;
                    case "initLatency": s.InitLatencySeconds = Seconds(v, "initLatency", 600); break;
                    case "adapters": Adapters(v, s); break;
                    case "initError": s.InitError = Text(v, "initError"); break;
                    case "seed":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var seed)) throw Bad("seed", $"expected a whole number, got {Show(v)}");
                        s.Seed = seed;
                        break;
                    case "analytics": Analytics(v, s); break;
                    default: throw Bad(p.Name, "unknown field");
                }
            }
            // units may come before defaults in the file; they override the final defaults
            if (units is { } u)
            {
                foreach (var p in u.EnumerateObject())
                {
                    if (p.Name.Length == 0) throw Bad("units", "an ad unit id must not be empty");
                    s.Units[p.Name] = Behaviour(p.Value, $"units.\"{p.Name}\"", s.Defaults);
                }
            }
            return s;
        }

        private AdUnitBehaviour Behaviour(JsonElement e, string field, AdUnitBehaviour start)
        {
            Object(e, field);
            var b = start;
            foreach (var p in e.EnumerateObject())
            {
                string f = field + "." + p.Name;
                var v = p.Value;
                switch (p.Name)
                {
                    case "fill":
                        b = v.ValueKind switch
                        {
                            JsonValueKind.True => b with { Fill = AdFillMode.Fill },
                            JsonValueKind.False => b with { Fill = AdFillMode.NoFill },
                            JsonValueKind.String when v.GetString() == "manual" => b with { Fill = AdFillMode.Manual },
                            JsonValueKind.Number when v.TryGetDouble(out var pr) && pr >= 0 && pr <= 1 => b with { Fill = AdFillMode.Probability, FillProbability = pr },
                            _ => throw Bad(f, $"expected true, false, \"manual\" or a probability from 0 to 1, got {Show(v)}"),
                        };
                        break;
                    case "latency": b = b with { LatencySeconds = Seconds(v, f, 3600) }; break;
                    case "watchToEnd": b = b with { WatchToEnd = Bool(v, f) }; break;
                    default: throw Bad(f, "unknown field");
                }
            }
            return b;
        }

        private void AdUnits(JsonElement e, AdSimulatorSettings s)
        {
            Object(e, "adUnits");
            foreach (var rec in e.EnumerateObject())
            {
                string f = "adUnits." + rec.Name;
                AdmobId target = rec.Name switch
                {
                    "test" => s.TestAdmob_ID,
                    "android" => s.AndroidAdmob_ID,
                    "ios" => s.IosAndroid_ID,
                    _ => throw Bad(f, "unknown record (expected test, android or ios)"),
                };
                Object(rec.Value, f);
                foreach (var id in rec.Value.EnumerateObject())
                {
                    string idField = f + "." + id.Name;
                    if (!AdmobId.HasField(id.Name)) throw Bad(idField, "unknown ad unit field");
                    string value = Text(id.Value, idField);
                    if (string.IsNullOrWhiteSpace(value)) throw Bad(idField, "an ad unit id must not be empty");
                    target.Set(id.Name, value);
                }
            }
        }

        private void Adapters(JsonElement e, AdSimulatorSettings s)
        {
            Object(e, "adapters");
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "admob": s.AdmobAdapterReady = Bool(p.Value, "adapters.admob"); break;
                    case "mediation": s.MediationAdapterReady = Bool(p.Value, "adapters.mediation"); break;
                    default: throw Bad("adapters." + p.Name, "unknown field");
                }
            }
        }

        private void Analytics(JsonElement e, AdSimulatorSettings s)
        {
            Object(e, "analytics");
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "dependencies":
                        s.AnalyticsDependenciesAvailable = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "available" => true,
                            "missing" => false,
                            _ => throw Bad("analytics.dependencies", $"expected \"available\" or \"missing\", got {Show(p.Value)}"),
                        } : throw Bad("analytics.dependencies", $"expected \"available\" or \"missing\", got {Show(p.Value)}");
                        break;
                    case "logFile": s.AnalyticsLogFile = Text(p.Value, "analytics.logFile"); break;
                    default: throw Bad("analytics." + p.Name, "unknown field");
                }
            }
        }
    }
}
