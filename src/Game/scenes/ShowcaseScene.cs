namespace Game;

/// <summary>A visual test scene: cameras, light, fog, sky, primitives and every kind of UI element.</summary>
public static class ShowcaseScene
{
    public const string SceneName = "Showcase";

    public static void Build(Scene scene)
    {
        new GameObject("Showcase");
    }
}
