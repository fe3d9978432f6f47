/*
 * Gathers the state of a running game into one indented JSON string. Build reads the scene, clock,
 * prefs, requested scenes and toasts from the runtime, adds the panels, texts and optional player
 * handed in by the caller, and asks Audible for the sounds. Name-keyed maps and the sound list are
 * put in ordinal order, so their layout does not depend on culture. Nothing is written to disk
 * here; the caller gets the string.
 */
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
            // The type is stored beside the value because JSON has one number kind: int 1 and
            // float 1 could otherwise read alike.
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
        // Without a player the key is left out, not written as null; "bicycle" below follows the
        // same rule.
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
        root["audio"] = new Dictionary<string, object> { ["playing"] = Audible(rt) };
        return JsonSerializer.Serialize(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// What is heard at the end of the run: every clip playing at a volume above silence, with the
    /// gain it plays at (group and master volumes applied), its pitch and the object it plays from.
    /// The recording backend also knows one-shots; a device backend is asked source by source.
    /// </summary>
    private static List<Dictionary<string, object>> Audible(Runtime rt)
    {
        var list = new List<Dictionary<string, object>>();
        void Add(string clip, float volume, float pitch, string source)
        {
            // The cut-off is tested before rounding and includes its bound: 0.001 is dropped,
            // 0.0012 is listed.
            if (volume <= 0.001f) return;
            list.Add(new Dictionary<string, object> { ["clip"] = clip, ["volume"] = R(volume), ["pitch"] = R(pitch), ["source"] = source });
        }
        if (rt.Audio is NullAudioBackend recorder)
        {
            foreach (var s in recorder.Sounding()) Add(s.Clip, s.Volume, s.Pitch, s.Source);
        }
        else if (!rt.Audio.IsPaused)
        {
            // Master volume is multiplied in here, whereas the recorder's volumes above are taken
            // as they come. Pitch is limited to 0..3, so -1 is reported as 0. A paused device
            // skips this loop and yields an empty list.
            foreach (var source in EngineObject.FindObjectsOfType<AudioSource>())
                if (source.IsPlaying && source.Clip is { } clip)
                    Add(clip.Name, source.HeardVolume * rt.Audio.MasterVolume, Math.Clamp(source.Pitch, 0f, 3f), source.Name);
        }
        list.Sort((a, b) => string.CompareOrdinal((string)a["source"] + a["clip"], (string)b["source"] + b["clip"]));
        return list;
    }

    /// <summary>
    /// The float widens to double before rounding, so 0.1f is written as 0.1 without float noise.
    /// </summary>
    private static double R(float v) => Math.Round(v, 4);
}
