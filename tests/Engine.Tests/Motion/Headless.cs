/*
 * Creates the runtimes for the motion tests, steps them by a fixed time and compares vectors and
 * rotations within a tolerance.
 */
using Game.Tests.Testing;

namespace Engine.Tests.Motion;

/// <summary>A fresh engine per test, with faults thrown instead of logged.</summary>
internal static class Headless
{
    public const double Dt = 1.0 / 60;

    public static Runtime NewRuntime() => new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };

    /// <summary>
    /// At the default step, 15 frames are 0.25 s; expected values in the tests depend on this.
    /// </summary>
    public static void Frames(this Runtime runtime, int count, double dt = Dt) => Stepping.Frames(runtime, count, dt);

    /// <summary>
    /// A NaN distance fails as well, because NaN &lt;= tolerance is false.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Quaternion expected, Quaternion actual, float degrees = 0.05f)
        => Assert.True(Quat.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quat.Angle(expected, actual)} degrees apart)");
}
