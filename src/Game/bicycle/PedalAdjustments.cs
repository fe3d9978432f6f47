namespace Game;

[Serializable]
public sealed class PedalAdjustments
{
    public float crankRadius;
    public Vector3 lPedalOffset, rPedalOffset;
    /// <summary>Gain from rear-wheel turning to crank turning.</summary>
    public float pedalingSpeed;
}
