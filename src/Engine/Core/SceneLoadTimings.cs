namespace Engine;

/// <summary>
/// Milliseconds the last frame of a scene load spent in each of its parts (a load spread over frames
/// starts afresh in each of them; a frame that only built a background scene has just the build).
/// </summary>
public sealed class SceneLoadTimings
{
    /// <summary>The scene last built or activated.</summary>
    public string Scene { get; internal set; } = "";
    /// <summary>Which frame of its load this was, from 1.</summary>
    public int Slice { get; internal set; }
    /// <summary>Running the scene's builder.</summary>
    public double BuildMs { get; internal set; }
    /// <summary>Tearing down the scene before it.</summary>
    public double UnloadMs { get; internal set; }
    /// <summary>Awake and OnEnable of the new scene's objects.</summary>
    public double ActivateMs { get; internal set; }
    /// <summary>The scene-loaded listeners.</summary>
    public double LoadedHandlersMs { get; internal set; }
    /// <summary>Work the listeners added to the load (the window's uploads and warm-up).</summary>
    public double LoadWorkMs { get; internal set; }

    internal void BeginSlice(string scene, int slice)
    {
        Scene = scene;
        Slice = slice;
        BuildMs = UnloadMs = ActivateMs = LoadedHandlersMs = LoadWorkMs = 0;
    }
}
