/*
 * Circles its own transform round the target, by default the game's bicycle, moving and re-aiming
 * it every LateUpdate.
 */
namespace Game.Modes.OpenWorld;

/// <summary>The intro camera: a slow half circle round the bicycle while the countdown runs.</summary>
public sealed class IntroSweep : Component
{
    public Transform? target;
    public float radius = 7f, height = 2.6f, degreesPerSecond = 30f;
    private float angle = 140f;

    protected override void LateUpdate()
    {
        // A destroyed target becomes null when no bicycle exists, so the camera then holds still.
        if (target is null || target.GameObject.IsDestroyed) target = Gameplay.instance?.Bike_InGame?.Transform;
        if (target is null) return;
        angle += degreesPerSecond * Time.DeltaTime;
        var c = target.Position;
        float a = angle * MathF.PI / 180f;
        var at = c + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        // Aims 0.8 above the target's origin; at default height that is 1.8 down over 7 across.
        Transform.SetPositionAndRotation(at, Quat.LookRotation(Vector3.Normalize(c + new Vector3(0f, 0.8f, 0f) - at), Vector3.UnitY));
    }
}
