using System.Text.Json;
using Engine;

namespace App;

/// <summary>The --state JSON written at quit.</summary>
public static class StateSnapshot
{
    public static string Build(Runtime rt, IEnumerable<string> panels, IReadOnlyDictionary<string, string> texts, Game.PlayerProbe? player)
    {
        var prefs = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in rt.Prefs.Entries)
        {
            string type = value switch { int => "int", float => "float", _ => "text" };
            prefs[key] = new Dictionary<string, object> { ["type"] = type, ["value"] = value };
        }
        var root = new Dictionary<string, object?>
        {
            ["scene"] = rt.Scenes.ActiveScene.Name,
            ["buildIndex"] = rt.Scenes.ActiveScene.BuildIndex,
            ["time"] = Math.Round(rt.Time.UnscaledTime, 4),
            ["frame"] = rt.Time.FrameCount,
            ["orientation"] = rt.Screen.Orientation.ToString(),
            ["prefs"] = prefs,
            ["panels"] = panels.ToList(),
            ["texts"] = new SortedDictionary<string, string>(texts.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal),
        };
        root["requestedScenes"] = rt.Scenes.RequestedScenes.ToList();
        root["toasts"] = rt.GetSystem<Toasts>()?.History.ToList() ?? new List<string>();
        if (player is { } p)
        {
            root["player"] = new Dictionary<string, object>
            {
                ["position"] = new[] { R(p.Position.X), R(p.Position.Y), R(p.Position.Z) },
                ["rotation"] = new[] { R(p.Rotation.X), R(p.Rotation.Y), R(p.Rotation.Z) },
                ["speedKmh"] = R(p.SpeedKmh),
            };
            if (p.Bicycle is { } name) ((Dictionary<string, object>)root["player"]!)["bicycle"] = name;
        }
        return JsonSerializer.Serialize(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private static double R(float v) => Math.Round(v, 4);
}
