/*
 * Checks limb reaching, the head's look and two constraints by reading bone transforms once the
 * work is done. The first test lets CyclistIKSetting run on a full figure in a scene, so its
 * targets have to be set before the frames pass. The second uses bare objects and calls Apply by
 * hand, which gives it control over the order and weight of each step. Both place their targets
 * through Point, after a runtime has been created.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The rider's own constraints and the plain reaching of <see cref="CyclistIKSetting"/>, on the rider's skeleton.</summary>
[Collection(RideCollection.Name)]
public class RiderConstraintTests
{
    /// <summary>
    /// The fit callback runs inside the scene's build step, so the components and targets it adds
    /// exist before the last frame poses the figure. The caller owns the returned runtime and has
    /// to dispose it.
    /// </summary>
    private static (Runtime rt, GameObject figure) Figure(Action<GameObject>? fit = null)
    {
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        GameObject? figure = null;
        rt.Scenes.Register("Figure", _ =>
        {
            var holder = new GameObject("holder");
            figure = RiderModel.BuildFigure(holder.Transform, new Vector3(0f, 1f, 0f), RiderAnimation.Controller);
            fit?.Invoke(figure);
        });
        rt.Scenes.LoadScene("Figure");
        rt.Frame(0);
        rt.Frame(1 / 60.0);
        return (rt, figure!);
    }

    private static Transform Point(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    [Fact]
    public void HandsAndFeetReachTheirTargetsByWeightAndTheHeadTurnsToTheLookPoint()
    {
        // Assigned inside the callback, which has run by the time Figure returns, so the later
        // reads can take them as non-null.
        Transform? rh = null, lh = null, rf = null, lf = null, look = null;
        CyclistIKSetting? ik = null;
        var (rt, figure) = Figure(f =>
        {
            ik = f.AddComponent<CyclistIKSetting>();
            rh = ik.IK_rightHandTarget = Point("rh", new Vector3(0.25f, 1.75f, 0.45f));
            lh = ik.IK_leftHandTarget = Point("lh", new Vector3(-0.25f, 1.75f, 0.45f));
            rf = ik.IK_rightLegTarget = Point("rf", new Vector3(0.12f, 0.55f, 0.35f));
            lf = ik.IK_leftLegTarget = Point("lf", new Vector3(-0.4f, 0.9f, -0.3f));
            look = ik.camPoint = Point("cam", new Vector3(3f, 1.8f, 5f));
            ik.IK_leftLegWeight = 0; // this foot stays where the animation put it
        });
        using var _ = rt;
        var t = figure.Transform;
        Assert.True(Vector3.Distance(t.Find("root/Hips/Spine/Chest/rShoulder/rArm/rForearm/rHand")!.Position, rh!.Position) < 0.02f);
        Assert.True(Vector3.Distance(t.Find("root/Hips/Spine/Chest/lShoulder/lArm/lForearm/lHand")!.Position, lh!.Position) < 0.02f);
        Assert.True(Vector3.Distance(t.Find("root/Hips/rUpperLeg/rLeg/rFoot")!.Position, rf!.Position) < 0.02f);
        Assert.True(Vector3.Distance(t.Find("root/Hips/lUpperLeg/lLeg/lFoot")!.Position, lf!.Position) > 0.1f, "a zero weight leaves the limb alone");
        // With only camPoint given and no point of interest, the look point is the camera's.
        Assert.Same(look, ik!.lookPoint);
        var head = t.Find("root/Hips/Spine/Chest/Neck/Head")!;
        var toLook = Vector3.Normalize(look!.Position - head.Position);
        // Where the head would face with nothing but a -16 degree pitch on top of its parent's
        // rotation. The real head must point closer to the target than this by 0.02 in the dot
        // product.
        var animated = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(head.Parent!.Rotation * Quat.Euler(-16f, 0f, 0f))));
        Assert.True(Vector3.Dot(head.Forward, toLook) > Vector3.Dot(animated, toLook) + 0.02f, "the head turned towards the look point");
    }

    [Fact]
    public void TheAimTurnsTheBoneWithinItsLimitAndTheMultiParentHoldsTheBoneBetweenItsSources()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        var bone = new GameObject("bone").Transform;
        var aim = new GameObject("aim").AddComponent<MultiAimConstraint>();
        aim.constrained = bone;
        aim.sources.Add((Point("ahead-right", new Vector3(1f, 0f, 1f)), 1f));
        aim.limit = 60f;
        aim.weight = 0f;
        aim.Apply(1f);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, bone.Rotation), 3);
        aim.weight = 1f;
        // The source lies 45 degrees to the right, inside the limit of 60, so weight 1 times 0.5
        // gives about 22.5 degrees.
        aim.Apply(0.5f); // the rig at half weight
        Assert.InRange(Quat.Angle(Quaternion.Identity, bone.Rotation), 21f, 24f);
        // Back to identity, so the next angle measures one Apply alone. The new source is 180
        // degrees away, which leaves the limit to decide the result.
        bone.Rotation = Quaternion.Identity;
        aim.sources[0] = (Point("behind", new Vector3(0f, 0f, -1f)), 1f);
        aim.Apply(1f);
        Assert.InRange(Quat.Angle(Quaternion.Identity, bone.Rotation), 59f, 61f); // no further than the limit

        var held = new GameObject("held").Transform;
        held.Position = new Vector3(0f, 1f, 0f);
        var a = Point("a", Vector3.Zero);
        var b = Point("b", Vector3.Zero);
        var parent = new GameObject("parent").AddComponent<MultiParentConstraint>();
        parent.constrained = held;
        parent.sources.Add((a, 1f));
        parent.sources.Add((b, 1f));
        parent.Apply(1f); // takes the offset: one metre above the sources
        a.Position = new Vector3(2f, 0f, 0f);
        b.Position = new Vector3(0f, 0f, 2f);
        // Equal weights put the middle of the sources at (1, 0, 1); the offset of (0, 1, 0) taken
        // by the first Apply lifts the bone to (1, 1, 1).
        parent.Apply(1f);
        Assert.True(Vector3.Distance(held.Position, new Vector3(1f, 1f, 1f)) < 1e-4f, $"between its sources at {held.Position}");
    }
}
