using Game.Content;

namespace Game.Modes.Deadly;

/// <summary>The ten level files, read once per process (a file that changes is read again).</summary>
public static class DeadlyLevels
{
    private static readonly Dictionary<string, (string text, DeadlyLevelData data)> parsed = new(StringComparer.Ordinal);

    public static DeadlyLevelData Data(int index)
    {
        string path = DeadlyLevelFile.PathOf(index);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DeadlyLevelFile.Load(index); // words the problem
        }
        lock (parsed)
        {
            if (parsed.TryGetValue(path, out var known) && known.text == text) return known.data;
        }
        var data = DeadlyLevelFile.Parse(text, DeadlyLevelFile.FileName(index), index);
        lock (parsed) parsed[path] = (text, data);
        return data;
    }

    /// <summary>A root for every level, with null and the reason where a file could not be used (a bad file spoils only its own level).</summary>
    public static (GameObject?[] roots, string?[] errors) Roots(Transform? parent = null)
    {
        var roots = new GameObject?[DeadlyLevelFile.LevelCount];
        var errors = new string?[DeadlyLevelFile.LevelCount];
        for (int i = 0; i < roots.Length; i++)
        {
            try
            {
                roots[i] = DeadlyLevelBuilder.Root(Data(i), parent);
            }
            catch (ContentException e)
            {
                errors[i] = string.Join("\n", e.All.Count > 0 ? e.All.Select(p => p.Message) : new[] { e.Message });
                Debug.LogError("Deadly: " + e.Message);
            }
        }
        return (roots, errors);
    }
}
