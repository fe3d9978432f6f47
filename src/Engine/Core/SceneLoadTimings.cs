namespace Engine;

/// <summary>Milliseconds the last scene load spent in each of its parts.</summary>
public sealed class SceneLoadTimings
{
    /// <summary>The scene last built.</summary>
    public string Scene { get; internal set; } = "";
    /// <summary>Running the scene's builder.</summary>
    public double BuildMs { get; internal set; }
    /// <summary>Tearing down the scene before it.</summary>
    public double UnloadMs { get; internal set; }
    /// <summary>Awake and OnEnable of the new scene's objects.</summary>
    public double ActivateMs { get; internal set; }
    /// <summary>The scene-loaded listeners (the window's uploads and warm-up among them).</summary>
    public double LoadedHandlersMs { get; internal set; }
}
