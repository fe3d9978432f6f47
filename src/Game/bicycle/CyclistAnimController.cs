using System.Collections;

namespace Game;

/// <summary>
/// Drives the jointed bicycle's rider: the animation's "Speed" and "isAirborne", getting off to the
/// rider on foot with his own camera and back on again (asked for through the rig hub's
/// <see cref="Gameplay.InBike"/>, acted on at a standstill and not again within
/// <see cref="MountPause"/> seconds), the fade of the rig's constraints while the leg swings over,
/// and the left foot's move between pedal and ground as the animation starts and stops.
/// </summary>
public sealed class CyclistAnimController : Component
{
    /// <summary>Seconds after a get-on or get-off before the next one can happen.</summary>
    public const float MountPause = 1.5f;
    /// <summary>Forward speed (units per second) up to which the rider gets on or off.</summary>
    public const float StandstillSpeed = 0.1f;

    public Transform? Parent_ThirdPerson;
    public BicycleController? bicycleController;
    public Animator? anim;
    public string clipInfoCurrent = "", clipInfoLast = "";
    public float speed;
    public bool isAirborne;
    public TwoBoneIKConstraint? chestIK, leftFootIK, leftFootIdleIK, rightFootIK;
    public MultiParentConstraint? hipIK;
    public MultiAimConstraint? headIK;
    public BicycleStatus? bicycleStatus;
    public RiderRig? rig;
    public bool onOffBike;
    /// <summary>The rider on the bicycle and the rider on foot with his camera.</summary>
    public GameObject? cyclist, externalCharacter, externalCharacterCamera;
    /// <summary>The bicycle's follow camera, hidden while the rider walks.</summary>
    public GameObject? Main_Camera;
    public float waitTime;
    public float prevLocalPosX;
    /// <summary>Get-ons and get-offs so far.</summary>
    public int mounts;

    private Gameplay? Hub => Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : null;

    protected override void Start()
    {
        bicycleController ??= GetComponentInParent<BicycleController>();
        bicycleStatus ??= bicycleController?.GetComponent<BicycleStatus>();
        rig ??= GetComponentInChildren<RiderRig>();
        onOffBike = bicycleStatus?.onBike ?? true;
        ShowRiding(onOffBike);
        anim ??= GetComponent<Animator>();
        foreach (var c in new RiderConstraint?[] { leftFootIK, chestIK, hipIK, headIK })
            if (c is not null) c.weight = 0f;
    }

    private void ShowRiding(bool riding)
    {
        cyclist?.SetActive(riding);
        externalCharacter?.SetActive(!riding);
        externalCharacterCamera?.SetActive(!riding);
        Main_Camera?.SetActive(riding);
    }

    private float ForwardSpeed => bicycleController?.rb is { } rb ? bicycleController.Transform.InverseTransformDirection(rb.Velocity).Z : 0f;

    /// <summary>Beside the bicycle on its left, a little ahead of the saddle, on the ground.</summary>
    private Vector3 BesideTheBicycle()
    {
        var root = (cyclist ?? GameObject).Transform;
        var bike = bicycleController?.Transform ?? root;
        var at = root.Position - 0.5f * bike.Right + 0.1f * bike.Forward;
        return new Vector3(at.X, bike.Position.Y, at.Z);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var hub = Hub;
        // 1. getting on and off, at a standstill and not within the pause after the last one
        if (cyclist is not null && externalCharacter is not null && hub is { InBike: true }
            && ForwardSpeed <= StandstillSpeed && waitTime == 0f)
        {
            hub.InBike = false;
            waitTime = MountPause;
            var walker = externalCharacter.Transform;
            walker.SetParent(Parent_ThirdPerson, true);
            prevLocalPosX = walker.LocalPosition.X;
            bool wasOn = bicycleStatus?.onBike ?? onOffBike;
            if (wasOn) walker.Position = BesideTheBicycle();
            if (bicycleStatus is not null) bicycleStatus.onBike = !wasOn;
            onOffBike = !wasOn;
            mounts++;
            int layer = anim?.Controller?.GetLayerIndex(RiderAnimation.MountLayer) ?? -1;
            if (!wasOn)
            {
                // from the side the rider stands on
                if (layer >= 0) anim!.Play(prevLocalPosX < 0f ? "OnBike" : "OnBikeFlipped", layer);
                StartCoroutine(AdjustRigWeight(0));
            }
            else
            {
                if (layer >= 0) anim!.Play("OffBike", layer);
                StartCoroutine(AdjustRigWeight(1));
            }
            prevLocalPosX = walker.LocalPosition.X;
        }

        // 2.
        waitTime = Math.Clamp(waitTime - dt, 0f, MountPause);

        // 3. what the animation hears
        speed = ForwardSpeed;
        isAirborne = bicycleController?.isAirborne ?? false;
        if (anim is not null)
        {
            if (anim.HasParameter("Speed")) anim.SetFloat("Speed", speed);
            if (anim.HasParameter("isAirborne")) anim.SetBool("isAirborne", isAirborne);
        }

        // 4. thrown off: the rider is away until the respawn key
        if (bicycleStatus is { dislodged: true })
        {
            cyclist?.SetActive(false);
            if (Input.GetKeyDown(KeyCode.R))
            {
                externalCharacter?.Transform.SetParent(Parent_ThirdPerson, true);
                cyclist?.SetActive(true);
                bicycleStatus.dislodged = false;
            }
        }
        // 5. on the ground and on the bicycle: the left foot goes to the ground as the animation stops and back as it starts
        else if (!isAirborne && (bicycleStatus is null || bicycleStatus.onBike) && anim is not null)
        {
            clipInfoCurrent = anim.GetCurrentClipName(0);
            if (clipInfoLast == "Idle" && clipInfoCurrent == "IdleToStart") StartCoroutine(LeftFootIK(0));
            else if (clipInfoLast == "IdleToStart" && clipInfoCurrent == "Idle") StartCoroutine(LeftFootIK(1));
            else if (clipInfoLast == "Reverse" && clipInfoCurrent == "Idle") StartCoroutine(LeftFootIdleIK(0));
            else if (clipInfoLast == "Idle" && clipInfoCurrent == "Reverse") StartCoroutine(LeftFootIdleIK(1));
            clipInfoLast = clipInfoCurrent;
        }
    }

    /// <summary>Moves the left foot from pedal to ground or back over a second of physics steps.</summary>
    public IEnumerator LeftFootIK(int offset)
    {
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.FixedDeltaTime;
            float w = MathF.Min(MathF.Abs(offset - t), 1f) * 1.1f - 0.05f;
            if (leftFootIK is not null) leftFootIK.weight = w;
            if (leftFootIdleIK is not null) leftFootIdleIK.weight = 1f - w;
            yield return null;
        }
    }

    public IEnumerator LeftFootIdleIK(int offset)
    {
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.FixedDeltaTime;
            if (leftFootIdleIK is not null) leftFootIdleIK.weight = MathF.Min(MathF.Abs(offset - t), 1f) * 1.1f - 0.05f;
            yield return null;
        }
    }

    /// <summary>0: getting on (the rig fades in, the rider sits); 1: getting off (the rig fades out, then the rider stands beside the bicycle).</summary>
    public IEnumerator AdjustRigWeight(int offset)
    {
        StartCoroutine(LeftFootIK(1));
        if (offset == 0)
        {
            externalCharacter?.Transform.SetParent(Parent_ThirdPerson, true);
            ShowRiding(true);
        }
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.DeltaTime;
            if (rig is not null) rig.weight = MathF.Min(MathF.Abs(offset - t), 1f) * 1.1f - 0.05f;
            yield return null;
        }
        if (offset == 1)
        {
            yield return new WaitForSeconds(0.2f);
            ShowRiding(false);
            if (externalCharacter is { } walker)
            {
                var root = (cyclist ?? GameObject).Transform;
                walker.Transform.Position = BesideTheBicycle();
                walker.Transform.SetParent(null, true);
                walker.Transform.Rotation = Quat.Euler(0f, root.EulerAngles.Y + 80f, 0f);
                if (walker.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
            }
        }
    }
}
