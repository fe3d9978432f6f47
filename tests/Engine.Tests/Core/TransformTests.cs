/*
 * Pins down the conventions of the rotation and transform code: axis directions, the order of
 * Euler turns, parent and child conversions, and LookAt. The rotation tests need no engine; those
 * that create a GameObject first start a TestEngine, which supplies the scene.
 */
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void AxisConventionLeftHandedYUp()
    {
        // positive heading turns +z towards +x; positive pitch turns +z towards -y
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
        // roll is applied first, then pitch, then heading
        var q = Quat.Euler(30, 40, 50);
        // The product applies its right-hand factor first: 50 about z, then 30 about x, then 40
        // about y.
        var manual = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Quat.Angle(q, manual) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 359, 180)]
    [InlineData(80, 10, 300)]
    public void EulerAnglesRoundTripIn0To360(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
        // Compares rotations, not the three numbers, because different Euler triples can describe
        // the same rotation.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void HierarchyPointsDirectionsAndInverses()
    {
        using var eng = new TestEngine();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then turn, then move: (0,0,1) doubles to (0,0,2), the 90 degree heading turns it
        // to (2,0,0), and the parent's position makes it (12,0,0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // Directions are turned but not scaled: the result keeps length 1 although the parent's
        // scale is 2.
        Near(-Vector3.UnitZ, parent.Transform.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, parent.Transform.InverseTransformDirection(-Vector3.UnitZ));

        // re-parenting keeps the world pose, or the local pose when asked
        child.Transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(12, 0, 0), child.Transform.LocalPosition);
        // The old world position now counts as local: (12,0,0) doubles to (24,0,0), turns to
        // (0,0,-24) and moves to (10,0,-24). The larger numbers get a wider tolerance.
        Near(new Vector3(10, 0, -24), child.Transform.Position, 1e-3f);
        Assert.Equal("p/c", child.Path);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        using var eng = new TestEngine();
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LookAt(new Vector3(4, 2, 3));
        // The target lies 3 units along +x at the same height, so up stays +y, and in left-handed
        // axes right becomes -z.
        Near(Vector3.UnitX, go.Transform.Forward);
        Near(Vector3.UnitY, go.Transform.Up);
        Near(-Vector3.UnitZ, go.Transform.Right);
    }
}
