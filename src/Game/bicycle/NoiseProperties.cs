/*
 * Holds the switch, size and pace of ProceduralIKHandler's random sway.
 */
namespace Game;

[Serializable]
public sealed class NoiseProperties
{
    public bool useNoise = true;
    public float noiseRange = 0.1f;
    public float speedScale = 2f;
}
