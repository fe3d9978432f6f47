namespace Game;

/// <summary>
/// Fits the jointed bicycle's rider with his procedural pose and his life off the bicycle: the IK
/// targets (hip, chest, head) that <see cref="ProceduralIKHandler"/> moves, the rig of constraints that
/// follows them (a two-bone chain on the back up to the chest, a multi-parent hold on the hips, a
/// multi-aim on the head), the <see cref="CyclistAnimController"/>, and the rider on foot with his camera.
/// The targets rest in the sprinting pose: the constraints' weights rise with the pace
/// (<see cref="BicycleController.pickUpSpeed"/>), so the rider goes down over the bar when he sprints.
/// </summary>
public static class JointedRiderSetup
{
    /// <summary>How far the chest goes forward and down, and how much more the back bends, at a sprint.</summary>
    public static readonly Vector3 SprintChestShift = new(0f, -0.07f, 0.12f);
    public const float SprintChestBend = 14f;
    /// <summary>Where the head looks: this far ahead of it.</summary>
    public const float LookAhead = 4f;

    public static CyclistAnimController Fit(GameObject riderGo, BicycleController controller, GameObject bike, GameObject bicycleCamera)
    {
        var rider = riderGo.Transform;
        var hips = rider.Find("root/Hips")!;
        var spine = rider.Find("root/Hips/Spine")!;
        var chest = rider.Find("root/Hips/Spine/Chest")!;
        var head = rider.Find("root/Hips/Spine/Chest/Neck/Head")!;

        // the riding pose's bones in the rider's own axes (as the animation sets them)
        var hipsRot = Quat.Euler(10f, 0f, 0f);
        var hipsPos = RiderModel.HipsOffset;
        var spineRot = hipsRot * Quat.Euler(32f, 0f, 0f);
        var spinePos = hipsPos + Vector3.Transform(RiderModel.SpineOffset, hipsRot);
        var chestRot = spineRot * Quat.Euler(14f, 0f, 0f);
        var chestPos = spinePos + Vector3.Transform(RiderModel.ChestOffset, spineRot);
        var neckRot = chestRot * Quat.Euler(-28f, 0f, 0f);
        var headPos = chestPos + Vector3.Transform(RiderModel.NeckOffset, chestRot) + Vector3.Transform(RiderModel.HeadOffset, neckRot);

        var targets = Prim.Node(rider, "ik_targets", Vector3.Zero);
        var hipTarget = Prim.Node(targets, "hipIKTarget", hipsPos, hipsRot);
        var chestTarget = Prim.Node(targets, "chestIKTarget", chestPos + SprintChestShift, chestRot * Quat.Euler(SprintChestBend, 0f, 0f));
        var headTarget = Prim.Node(targets, "headIKTarget", headPos + new Vector3(0f, 0f, LookAhead));

        // the rig: hips first, then the back, then the head, before the hands and feet reach the bar and pedals
        var rigGo = new GameObject("Rig", rider);
        var rig = rigGo.AddComponent<RiderRig>();
        rig.animator = riderGo.GetComponent<Animator>();
        var hipIK = new GameObject("HipIK", rigGo.Transform).AddComponent<MultiParentConstraint>();
        hipIK.constrained = hips;
        hipIK.sources.Add((hipTarget, 1f));
        var chestIK = new GameObject("ChestIK", rigGo.Transform).AddComponent<TwoBoneIKConstraint>();
        chestIK.root = hips;
        chestIK.mid = spine;
        chestIK.tip = chest;
        chestIK.target = chestTarget;
        chestIK.owner = rider;
        chestIK.bendAxis = -Vector3.UnitZ; // the back rounds
        var headIK = new GameObject("HeadIK", rigGo.Transform).AddComponent<MultiAimConstraint>();
        headIK.constrained = head;
        headIK.sources.Add((headTarget, 1f));
        headIK.limit = 35f;
        rig.constraints.AddRange(new RiderConstraint[] { hipIK, chestIK, headIK });

        var logic = riderGo.GetComponent<biker_logic_mecanim>();
        var pose = riderGo.AddComponent<ProceduralIKHandler>();
        pose.bicycleController = controller;
        pose.hipIKTarget = hipTarget;
        pose.chestIKTarget = chestTarget;
        pose.headIKTarget = headTarget;
        pose.leftFootIKTarget = logic?.IK_leftLegTarget;
        pose.rightFootIKTarget = logic?.IK_rightLegTarget;
        pose.chestConstraint = chestIK;
        pose.hipConstraint = hipIK;
        pose.headConstraint = headIK;
        // the body keeps over the bicycle in a lean; the head's aim is gentle
        pose.centered = 0.25f;
        pose.headIKRange = new Vector2(0f, 0.6f);

        var anim = riderGo.AddComponent<CyclistAnimController>();
        pose.cyclistAnimController = anim;
        anim.bicycleController = controller;
        anim.cyclist = rider.Find("root")!.GameObject;
        anim.chestIK = chestIK;
        anim.hipIK = hipIK;
        anim.headIK = headIK;
        anim.rig = rig;
        anim.Parent_ThirdPerson = bike.Transform;
        anim.Main_Camera = bicycleCamera;
        var (walker, camera) = WalkingRider.Build(bike.Transform, JointedBicycleRig.Layer);
        anim.externalCharacter = walker.GameObject;
        anim.externalCharacterCamera = camera.GameObject;
        return anim;
    }
}
