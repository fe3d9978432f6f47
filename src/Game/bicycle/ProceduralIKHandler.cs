/*
 * Turns the bicycle's state into a rider pose. Start stores where the targets rest, so they must
 * be in their intended pose by then, and Update rebuilds the positions from those stored values,
 * so that offsets do not pile up. Each Update sets the constraint weights, advances the smoothed
 * values kept in fields (noise, bumps, braking, looseness in the air), then places the chest, hip,
 * head and feet. The hip bob and hop weight worked out at its end serve the next frame. Without a
 * bicycleController Update does nothing.
 */
namespace Game;

/// <summary>
/// Bends the rider's pose every frame by moving five IK targets (hip, chest, head, feet): the body sways
/// with the crank, leans with the bicycle, ducks for hops, soaks up bumps and hard braking, loosens in the
/// air, and the head sinks when the bicycle stands and lifts as the pace picks up. The constraint weights
/// it works out are read by the rider's IK pass.
/// </summary>
public sealed class ProceduralIKHandler : Component
{
    public IRiderPoseSource? bicycleController;
    /// <summary>The rider's animation driver; its speed sets the head constraint's weight.</summary>
    public CyclistAnimController? cyclistAnimController;
    /// <summary>The constraints that follow the targets; their weights are set here every frame.</summary>
    public RiderConstraint? chestConstraint, hipConstraint, headConstraint;
    public Transform? hipIKTarget, chestIKTarget, headIKTarget, leftFootIKTarget, rightFootIKTarget;
    /// <summary>Weights of the chest, hip and head constraints this frame.</summary>
    public float chestRange, hipRange, headRange;
    /// <summary>The rider's own speed along the bicycle (sets the head constraint's weight).</summary>
    public float riderSpeed;

    /// <summary>
    /// X is the lowest and Y the highest weight; X must not exceed Y, or Math.Clamp throws.
    /// </summary>
    public Vector2 chestIKRange = new(0f, 1f), hipIKRange = new(0f, 1f), headIKRange = new(0f, 1f);
    public float hipVerticalOscillation = 50f, hipMovementAggression = 5f, hipHorizontalCounterRotation = 20f;
    public float chestVerticalOscillation = 10f, chestHorizontalCounterRotation = 10f, chestMovementAggression = 5f;
    /// <summary>
    /// Scales the sideways shift that goes with a lean; 0 gives none, and JointedRiderSetup uses
    /// 0.25.
    /// </summary>
    public float centered = 1f;
    public float hVOsc, hHCOsc, cHCOsc, cVOsc;

    public Vector3 hipOffset, chestOffset, headOffset;
    public float initialChestRotationX, initialHipRotationX, initialHipVerticalOscillation;
    public Vector3 initialLeftFootRot, initialRightFootRot;

    public NoiseProperties noiseProperties = new();
    public float perlinNoise, animatedNoise, snapTime, randomTime;
    public int returnToOrg;

    public BodyDampingProperties bodyDampingProperties = new();
    public float yCurrentPosChest, yLastPosChest, yDampChestCurrent, yDampChest;
    public float yCurrentPosHip, yLastPosHip, yDampHipCurrent, yDampHip;
    public Vector3 impact, impactDirection, velocity;

    public float xCycleAngle, turnAngleX, distanceToAlignmentX, turnAngleZ, distanceToAlignmentZ;
    public float stuntModeBody, stuntModeRotation;
    public Vector3 stuntModeHead;
    public float wheelieFactor, bunnyHopCounterWeight, delayBunnyHopCounterWeight;

    protected override void Start()
    {
        bicycleController ??= GetComponentInParent<IRiderPoseSource>();
        if (hipIKTarget is not null) { hipOffset = hipIKTarget.LocalPosition; initialHipRotationX = hipIKTarget.EulerAngles.X; }
        if (chestIKTarget is not null) { chestOffset = chestIKTarget.LocalPosition; initialChestRotationX = chestIKTarget.EulerAngles.X; }
        if (headIKTarget is not null) headOffset = headIKTarget.LocalPosition;
        initialHipVerticalOscillation = hipVerticalOscillation;
        if (leftFootIKTarget is not null) initialLeftFootRot = leftFootIKTarget.LocalEulerAngles;
        if (rightFootIKTarget is not null) initialRightFootRot = rightFootIKTarget.LocalEulerAngles;
        if (bicycleController is { } b)
        {
            // Seeding the last heights keeps the first Update from taking the whole height for a
            // bump.
            yLastPosChest = b.forkHeight;
            yLastPosHip = b.sprocketHeight;
        }
    }

    /// <summary>
    /// Gives the angle as above -180 and up to 180, so 350 becomes -10.
    /// </summary>
    private static float Signed(float degrees)
    {
        float a = Quat.Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    protected override void Update()
    {
        var b = bicycleController;
        if (b is null) return;
        float dt = Time.DeltaTime;
        var e = b.Transform.EulerAngles;
        float pitch = Quat.Wrap360(e.X), heading = Quat.Wrap360(e.Y);
        float crank = b.crankSpeed, osc = b.cycleOscillation;

        // 1. constraint weights
        if (cyclistAnimController is not null) riderSpeed = cyclistAnimController.speed;
        chestRange = Math.Clamp(b.pickUpSpeed, chestIKRange.X, chestIKRange.Y);
        hipRange = Math.Clamp(b.pickUpSpeed, hipIKRange.X, hipIKRange.Y);
        headRange = Math.Clamp(riderSpeed, headIKRange.X, headIKRange.Y);
        if (chestConstraint is not null) chestConstraint.weight = chestRange;
        if (hipConstraint is not null) hipConstraint.weight = hipRange;
        if (headConstraint is not null) headConstraint.weight = headRange;

        // 2. the head drifts to a random offset and back, alternately
        var n = noiseProperties;
        if (n.useNoise)
        {
            // perlinNoise jumps when the timer runs out; the chest, hip and head read this eased
            // copy so that they don't snap.
            animatedNoise = Mathf.Lerp(animatedNoise, perlinNoise, Clamp01(5f * dt));
            snapTime += dt;
            if (snapTime > randomTime)
            {
                // With a speedScale of 2 each value is held for 0.5 to 1.1 seconds; the floor of
                // 1e-3 avoids dividing by zero.
                randomTime = Rand.Range(1f / MathF.Max(n.speedScale, 1e-3f), 1.1f);
                bool wasOdd = returnToOrg % 2 != 0;
                returnToOrg++;
                // An odd count picks a value centred on zero, from -0.05 to 0.05 for a noiseRange
                // of 0.1, and an even count returns to 0. The count starts at 0, so the first pass
                // is a rest.
                perlinNoise = wasOdd ? n.noiseRange * Noise(Time.GameTime * 10f) - 0.5f * n.noiseRange : 0f;
                snapTime = 0f;
            }
        }

        // 3. bumps and braking
        var d = bodyDampingProperties;
        if (d.useBodyDamping)
        {
            float y = b.forkHeight;
            yDampChestCurrent = yLastPosChest - y;
            // The input is the height lost since the last frame, positive when the fork drops. The
            // clamp holds one hard landing to 0.005 before chestDampAmount and chestCurveIn scale
            // it.
            yDampChest = Math.Clamp(Mathf.Lerp(yDampChest, yLastPosChest - y, Clamp01(dt * d.chestDampTime)), -0.005f, 0.005f);
            yLastPosChest = y;
            y = b.sprocketHeight;
            yDampHipCurrent = yLastPosHip - y;
            yDampHip = Math.Clamp(Mathf.Lerp(yDampHip, yLastPosHip - y, Clamp01(dt * d.hipDampTime)), -0.005f, 0.005f);
            yLastPosHip = y;
            var goal = b.deceleration * -0.1f;
            // velocity is the follower's own state for each axis and has to survive between frames
            // for the smoothing to work.
            impact = new Vector3(
                DampedFollow.Step(impact.X, goal.X, ref velocity.X, d.impactDamping, dt),
                DampedFollow.Step(impact.Y, goal.Y, ref velocity.Y, d.impactDamping, dt),
                DampedFollow.Step(impact.Z, goal.Z, ref velocity.Z, d.impactDamping, dt));
            // The targets are placed by LocalPosition, so the impact has to be turned into the
            // rider's axes first.
            impactDirection = Transform.InverseTransformDirection(impact);
        }

        // 4. alignment with the frame
        turnAngleZ = Signed(e.Z);
        // A lean of 20 degrees gives 0.36 * 1.2 = 0.44, which a centered of 0.25 cuts to 0.11
        // sideways.
        distanceToAlignmentZ = MathF.Tan(turnAngleZ * Quat.Deg2Rad) * 1.2f;
        turnAngleX = Signed(e.X);
        distanceToAlignmentX = Math.Clamp(MathF.Tan(turnAngleX * Quat.Deg2Rad) * 0.1f, -1f, 1f);

        // 5. loosening in the air
        stuntModeBody = Mathf.Lerp(stuntModeBody, b.isAirborne ? 0f : 1f, Clamp01(5f * dt));
        // The goal lies above 1 on purpose of the clamp where it is used: easing only approaches
        // its goal, but this value passes 1 after about 0.22 seconds in the air, and the pose is
        // then fully released.
        stuntModeRotation = Mathf.Lerp(stuntModeRotation, b.isAirborne ? 1.5f : 0f, Clamp01(5f * dt));

        float I = d.impactIntensity;
        float amount = b.oscillationAmount;
        float hop = b.bunnyHopAmount;

        // 6. chest
        cVOsc = chestVerticalOscillation * amount * MathF.Sin((2f * crank + 90f) * Quat.Deg2Rad);
        // This sway runs once per crank turn, while the vertical bob uses twice the crank angle
        // and so peaks twice, once for each leg.
        cHCOsc = amount * MathF.Sin((crank + 90f) * Quat.Deg2Rad) * chestHorizontalCounterRotation;
        if (chestIKTarget is not null)
        {
            float m = yDampChest * d.chestDampAmount;
            // When the fork rises m is negative, so the chest dips and also moves forward by the
            // same amount; when it drops, only the height changes. The bob's 0.001 factor makes
            // the default 10 a swing of 0.01 either way at an oscillationAmount of 1.
            chestIKTarget.LocalPosition = new Vector3(
                distanceToAlignmentZ * centered * stuntModeBody - 0.001f * cHCOsc + chestOffset.X + 0.05f * I * impactDirection.X,
                chestOffset.Y + m - 0.001f * cVOsc - 0.01f * hop + 0.2f * bunnyHopCounterWeight + 0.05f * I * impactDirection.Y,
                chestOffset.Z + Math.Clamp(-m, 0f, 1f) + stuntModeBody * distanceToAlignmentX + 0.05f * I * impactDirection.Z);
            // The noise turns the chest one way and the hip the other, so the back twists. A noise
            // of 0.05 gives 22.5 degrees at a pickUpSpeed of 0 and 7.5 at 1.
            var pose = Quat.Euler(pitch + initialChestRotationX - yDampChest * d.chestCurveIn + hop - 15f * bunnyHopCounterWeight,
                heading + 300f * animatedNoise * (1.5f - b.pickUpSpeed) - 0.1f * osc * chestMovementAggression,
                b.turnLeanAmount - osc);
            // At a blend of 1 the target keeps the rotation it already has, so in the air it stops
            // following the frame's pose; on the ground the blend sinks back to 0 and the computed
            // pose takes over.
            chestIKTarget.Rotation = Quaternion.Slerp(pose, chestIKTarget.Rotation, Clamp01(stuntModeRotation));
        }

        // 7. hip
        hVOsc = hipVerticalOscillation * amount * MathF.Sin((2f * crank + 90f) * Quat.Deg2Rad);
        hHCOsc = amount * MathF.Sin((crank + 90f) * Quat.Deg2Rad) * hipHorizontalCounterRotation;
        if (hipIKTarget is not null)
        {
            // The hip sinks by 0.1 per unit of hop against the chest's 0.01, so the crouch comes
            // mostly from the hips.
            hipIKTarget.LocalPosition = new Vector3(
                distanceToAlignmentZ * centered * stuntModeBody - 0.001f * hHCOsc + hipOffset.X + 0.1f * I * impactDirection.X,
                hipOffset.Y + 0.2f * bunnyHopCounterWeight + yDampHip * d.hipDampAmount - 0.001f * hVOsc - 0.1f * hop + 0.1f * I * impactDirection.Y,
                hipOffset.Z + stuntModeBody * distanceToAlignmentX - 0.05f * hop + 0.1f * I * impactDirection.Z);
            var pose = Quat.Euler(pitch + initialHipRotationX - hop,
                heading - 300f * animatedNoise * (1.5f - b.pickUpSpeed) - hop,
                b.turnLeanAmount + 0.1f * osc * hipMovementAggression);
            hipIKTarget.Rotation = Quaternion.Slerp(pose, hipIKTarget.Rotation, Clamp01(stuntModeRotation));
        }

        // 8. head: it sinks at a standstill and lifts with the pace; a real wheelie pulls it back
        if (b.isAirborne && b.freestyle) stuntModeHead = Transform.InverseTransformDirection(b.frameVelocity);
        else stuntModeHead = Vector3.Lerp(stuntModeHead, Vector3.Zero, Clamp01(10f * dt));
        // Builds up in half a second and fades in one, so a brief loss of wheelie input or power
        // doesn't snap the head.
        wheelieFactor = Clamp01(wheelieFactor + (b.wheelieInput && b.wheeliePower > 100f ? 2f * dt : -dt));
        if (headIKTarget is not null)
        {
            // The target sits 1 above its rest height at a pickUpSpeed of 0 and 0.5 below it at 1.
            // JointedRiderSetup rests it 4 ahead of the head, so the full wheelie pull of 3 still
            // leaves it in front.
            headIKTarget.LocalPosition = new Vector3(
                headOffset.X + stuntModeHead.X + animatedNoise * b.pickUpSpeed + 1.5f * b.customLeanAxis + 0.5f * I * impactDirection.X,
                headOffset.Y + animatedNoise + 1f - 1.5f * b.pickUpSpeed - 0.5f * hop + 1.5f * bunnyHopCounterWeight + 0.5f * I * impactDirection.Y,
                headOffset.Z + 3f * animatedNoise + stuntModeHead.Z - 3f * wheelieFactor + 0.5f * I * impactDirection.Z);
        }

        // 9. feet rock with the pedalling
        if (leftFootIKTarget is not null)
            leftFootIKTarget.LocalEulerAngles = new Vector3(initialLeftFootRot.X - osc, initialLeftFootRot.Y, initialLeftFootRot.Z);
        // Starting from the stored angles keeps the rocking from adding up over frames.
        if (rightFootIKTarget is not null)
            rightFootIKTarget.LocalEulerAngles = new Vector3(initialRightFootRot.X - osc, initialRightFootRot.Y, initialRightFootRot.Z);

        // 10. climbing bobs the hip more, by up to half
        xCycleAngle = Signed(pitch);
        // Nose-up pitch is negative, so a 10 degree climb raises a base of 50 to 60, up to 75, and
        // a descent leaves it at 50. The base must not be negative, or the limits swap and
        // Math.Clamp throws.
        hipVerticalOscillation = Math.Clamp(initialHipVerticalOscillation - xCycleAngle, initialHipVerticalOscillation, 1.5f * initialHipVerticalOscillation);

        // 11. a fast crouch after the hop and a slow recovery
        if (b.bunnyHopInputState == -1 && !b.isAirborne) delayBunnyHopCounterWeight = 1f;
        else delayBunnyHopCounterWeight = Clamp01(delayBunnyHopCounterWeight - 7f * dt);
        // Rises in about 0.14 seconds and falls in about 0.83. The delay weight drains at the same
        // rate of 7, so even a single frame of the -1 state carries the rise nearly to full.
        bunnyHopCounterWeight = Clamp01(bunnyHopCounterWeight + (delayBunnyHopCounterWeight > 0f ? 7f : -1.2f) * dt);
    }

    /// <summary>Smooth noise in 0..1 along one axis.</summary>
    public static float Noise(float x)
    {
        // Floor, unlike a bare cast, rounds down for negative x too, which keeps f within 0..1:
        // -0.25 gives i = -1 and f = 0.75. Neighbouring cells share the hash at their border, so
        // the curve has no jumps.
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float u = f * f * (3f - 2f * f);
        return Mathf.Lerp(Hash(i), Hash(i + 1), u);
    }

    private static float Hash(int i)
    {
        // The same i has to give the same value each time, or the cells would not meet. The
        // products rely on uint overflow wrapping, and the division brings the result into 0..1.
        uint h = (uint)i * 374761393u + 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
