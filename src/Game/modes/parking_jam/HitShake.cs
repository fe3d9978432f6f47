using System.Collections;

namespace Game.Modes.ParkingJam;

/// <summary>The keyframed tilt a hit car or obstacle makes, shared by both.</summary>
internal static class HitShake
{
    /// <summary>
    /// Tilts <paramref name="part"/> through the keyframes, each toward (v.x × offset, 90, v.z × offset)
    /// where v is (xRotation, 0, zRotation) turned by the owner's heading plus 90 degrees, and puts it
    /// back exactly at <paramref name="rest"/>.
    /// </summary>
    public static IEnumerator Run(Transform? part, float yaw, float xRotation, float zRotation, Vector3 rest, CollisionData[] keys, Action done)
    {
        if (part is not null)
        {
            var v = Vector3.Transform(new Vector3(xRotation, 0f, zRotation), Quat.Euler(0f, yaw + 90f, 0f));
            var start = MovableController.NormalizedEuler(part.LocalEulerAngles);
            foreach (var k in keys)
            {
                var target = new Vector3(v.X * k.offset, 90f, v.Z * k.offset);
                for (float t = 0f; t < k.duration; t += Time.DeltaTime)
                {
                    part.LocalEulerAngles = start + (target - start) * Easing.Evaluate(k.easeFunction, t / k.duration);
                    yield return null;
                }
                part.LocalEulerAngles = target;
                start = target;
            }
            part.LocalEulerAngles = rest;
        }
        done();
    }
}
