namespace Engine;

/// <summary>Templates loaded by name: each name has a builder that makes the template once, on first load.</summary>
public sealed class ResourceRegistry
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> built = new(StringComparer.Ordinal);

    internal ResourceRegistry(Runtime runtime) => this.runtime = runtime;

    public void Register(string name, Func<GameObject> builder)
    {
        builders[name] = builder;
        built.Remove(name);
    }

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>The template for <paramref name="name"/>, or null (with a console line) when there is none.</summary>
    public GameObject? Load(string name)
    {
        if (built.TryGetValue(name, out var go) && go) return go;
        if (!builders.TryGetValue(name, out var builder))
        {
            Debug.LogWarning($"Resource '{name}' was not found.");
            return null;
        }
        go = runtime.Scenes.BuildTemplate(builder);
        built[name] = go;
        return go;
    }
}

public static class Resources
{
    public static GameObject? Load(string name) => Runtime.Current.Resources.Load(name);
}

/// <summary>Scene loading from game code.</summary>
public static class SceneLoader
{
    private static SceneManager S => Runtime.Current.Scenes;
    public static bool LoadScene(string name) => S.LoadScene(name);
    public static bool LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncLoad? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncLoad? LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static Scene ActiveScene => S.ActiveScene;
}
