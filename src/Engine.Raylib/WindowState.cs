using System.Text.Json;

namespace Engine.RaylibBackend;

/// <summary>Where the window was and how big, kept in a small JSON file between runs.</summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Maximized = false)
{
    public const int MinSize = 160;

    /// <summary>The saved state, or null when the file is missing, unreadable or holds nonsense.</summary>
    public static WindowState? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            int Get(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : int.MinValue;
            int x = Get("x"), y = Get("y"), w = Get("width"), h = Get("height");
            if (x == int.MinValue || y == int.MinValue || w < MinSize || h < MinSize || w > 16384 || h > 16384) return null;
            bool max = root.TryGetProperty("maximized", out var m) && m.ValueKind == JsonValueKind.True;
            return new WindowState(x, y, w, h, max);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the state through a temporary file so a crash never leaves half a file. Returns false when it cannot.</summary>
    public bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            using (var stream = File.Create(tmp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteBoolean("maximized", Maximized);
                w.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file beside a preference file: "window.json" in the same folder.</summary>
    public static string PathBeside(string preferenceFile)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(preferenceFile));
        return Path.Combine(string.IsNullOrEmpty(dir) ? "." : dir, "window.json");
    }

    /// <summary>Shrinks the window to the monitor and pulls it back so its title bar stays reachable.</summary>
    public WindowState FittedTo(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        int w = Math.Min(Width, monitorWidth), h = Math.Min(Height, monitorHeight);
        int x = Math.Clamp(X, -w + 64, monitorWidth - 64);
        int y = Math.Clamp(Y, 0, monitorHeight - 64);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
