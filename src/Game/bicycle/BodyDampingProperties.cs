/*
 * Carries damping and impact settings as plain mutable fields with preset defaults; it neither
 * checks nor clamps assigned values.
 */
namespace Game;

[Serializable]
public sealed class BodyDampingProperties
{
    public bool useBodyDamping = true;
    public float chestDampAmount = 1f;
    public float chestDampTime = 20f;
    public float hipDampAmount = 1f;
    public float hipDampTime = 20f;
    public float chestCurveIn = 100f;
    public float impactIntensity = 1f;
    public float impactDamping = 0.4f;
}
