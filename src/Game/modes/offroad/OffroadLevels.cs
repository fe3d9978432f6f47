using System.Globalization;

namespace Game.Modes.Offroad;

/// <summary>
/// The ten level templates, loadable by name ("OffroadLevel0" … "OffroadLevel9"): each is read from
/// its file and built the first time it is asked for, then kept for the rest of the run.
/// </summary>
public static class OffroadLevels
{
    public const string ResourcePrefix = "OffroadLevel";

    public static string ResourceName(int index) => ResourcePrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the templates loadable by name (once per engine).</summary>
    public static void Register(Runtime runtime)
    {
        var res = runtime.Resources;
        for (int i = 0; i < OffroadLevelFile.LevelCount; i++)
        {
            int index = i;
            if (!res.Has(ResourceName(i))) res.Register(ResourceName(i), () => OffroadLevelBuilder.Build(Data(index)));
        }
    }

    private static readonly Dictionary<string, (string text, OffroadLevelData data)> parsed = new(StringComparer.Ordinal);

    /// <summary>
    /// Level <paramref name="index"/> read from its file; a file that has not changed since it was last
    /// read gives the same data again, so its ground is not worked out twice.
    /// </summary>
    public static OffroadLevelData Data(int index)
    {
        string path = OffroadLevelFile.PathOf(index);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the reader words the problem (missing, unreadable)
            return OffroadLevelFile.Load(path, index);
        }
        lock (parsed)
        {
            if (parsed.TryGetValue(path, out var known) && known.text == text) return known.data;
        }
        var data = OffroadLevelFile.Parse(text, OffroadLevelFile.FileName(index), index);
        lock (parsed) parsed[path] = (text, data);
        return data;
    }

    /// <summary>
    /// Every template, with null and the reason for each level whose file could not be used (a bad file
    /// spoils only its own level; the reason names the file and the field).
    /// </summary>
    public static (GameObject?[] templates, string?[] errors) LoadAll(Runtime runtime)
    {
        Register(runtime);
        var templates = new GameObject?[OffroadLevelFile.LevelCount];
        var errors = new string?[OffroadLevelFile.LevelCount];
        for (int i = 0; i < templates.Length; i++)
        {
            try
            {
                templates[i] = runtime.Resources.Load(ResourceName(i));
            }
            catch (OffroadLevelException e)
            {
                errors[i] = e.Message;
                Debug.LogError("Offroad: " + e.Message);
            }
        }
        return (templates, errors);
    }
}
