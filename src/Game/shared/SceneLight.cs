namespace Game;

/// <summary>The light of an outdoor riding scene: the sky's ambient and ground light, distance fog, and one sun.</summary>
public static class SceneLight
{
    /// <summary>Sets the ambient light and the fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/> metres, and puts up the sun.</summary>
    public static (RenderSettings settings, Light sun) Outdoor(Scene scene, Color ambient, Color ambientGround, float fogStart, float fogEnd,
        float intensity, Quaternion sunRotation)
    {
        var settings = RenderSettings.For(scene);
        settings.AmbientColor = ambient;
        settings.AmbientGroundColor = ambientGround;
        settings.Fog = true;
        settings.FogStartDistance = fogStart;
        settings.FogEndDistance = fogEnd;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = intensity;
        sun.Transform.Rotation = sunRotation;
        settings.Sun = light;
        return (settings, light);
    }
}
