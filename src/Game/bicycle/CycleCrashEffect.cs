namespace Game;

/// <summary>
/// The crash of the player's bicycle: freezes the bicycle where it hit, throws the rider off as a
/// ragdoll carried on by the bicycle's momentum, tells the player what happened and how to go on, and
/// after the respawn button (or 5 s at the latest) puts bicycle and rider back facing away from what
/// they hit. Crash detection re-arms 2 s after the respawn. It reaches the bicycle only through the rig
/// hub, so it serves the wheel-collider rig and the jointed one alike.
/// </summary>
public sealed class CycleCrashEffect : Component, ICrashEffect
{
    public const float CameraDelay = 2f, RespawnTimeout = 5f, RearmDelay = 2f;
    /// <summary>How far from the obstacle the bicycle is put back.</summary>
    public const float BackOff = 2.5f;

    public GameObject? Main_Cycle;
    public GameObject? Main_Player;
    public GameObject? Dummy_Cycle;
    public GameObject? Dummy_Player;
    public GameObject? Stand_Collider;
    public Transform? RespawnPosCycle;
    public Transform? RespawnPosPlayer;
    public Transform? RespawnPosCarryObj;
    public Transform? Camera_Target;
    public GameObject? Respawn_Button;
    public bool Crash { get; set; }
    public bool Respawn;
    public bool Respawn_Flag = true;
    public camSwitcher? Camera;
    public GameObject?[] CycleMesh = Array.Empty<GameObject?>();
    /// <summary>The card that tells the player what happened.</summary>
    public CrashNotice? Notice;

    public static CycleCrashEffect? instance { get => SceneSingleton.Get<CycleCrashEffect>(); set => SceneSingleton.Set(value); }

    /// <summary>The crash effect of the running scene, or null.</summary>
    public static CycleCrashEffect? InScene => RigLinks.InRunningScene(instance) ? instance : null;

    /// <summary>Whether the running scene is showing a crash now.</summary>
    public static bool ShowingCrash => InScene is { IsCrashed: true };

    /// <summary>The crash being shown (set by whoever raised it; filled in from the bicycle otherwise).</summary>
    public CrashReport? Report;
    /// <summary>Where and how the bicycle goes back on its wheels after the crash shown now.</summary>
    public Vector3 RespawnPosition;
    public float RespawnHeading;
    /// <summary>Whether a crash is being shown (between the crash and the respawn).</summary>
    public bool IsCrashed => !Respawn_Flag;
    public int Respawns { get; private set; }

    private bool restartHeld;
    private controlHub? input;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        input = controlHub.Find();
    }

    protected override void Update()
    {
        // the respawn key works as the button does, once per press
        if (input is null || input.IsDestroyed) input = controlHub.Find();
        bool restartKey = (input is not null && input.restartBike) || Input.GetAction("ride.restart");
        if (restartKey && !restartHeld && IsCrashed && Time.TimeScale > 0f) RespwanPlayer();
        restartHeld = restartKey;

        if (Crash)
        {
            Crash = false;
            CrashEffectOn();
        }
        if (Respawn)
        {
            Respawn = false;
            RespawnCycle();
        }
    }

    private Gameplay? Hub => Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : null;
    private GameObject? Rig => Hub?.Bike_InGame is { } b && !b.IsDestroyed ? b : null;
    private Rigidbody? Body => Rig?.GetComponent<Rigidbody>();

    public void CrashEffectOn()
    {
        if (IsCrashed) return;
        var rig = Rig;
        var body = Body;
        var report = Report ?? FromBicycle(rig, body);
        Report = report;
        Respawn_Flag = false;
        PlanRespawn(report);
        Debug.Log($"Crash: {report.Describe()}");

        var hub = Hub;
        hub?.SetEnableBool(false);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.Constraints = RigidbodyConstraints.FreezePosition;
        }
        // the jointed bicycle's wheels are bodies of their own: they stop with the frame
        if (Jointed(rig))
            foreach (var part in rig!.GetComponentsInChildren<Rigidbody>())
                if (part != body) part.Velocity = part.AngularVelocity = Vector3.Zero;
        foreach (var part in CycleMesh)
            if (part is not null && !part.IsDestroyed) part.SetActive(false);

        // the wheel-collider rig throws its own rider; a rig with loose copies drops those
        var rider = hub?.RiderModel?.GetComponent<biker_logic_mecanim>();
        if (rider is not null)
        {
            rider.launchVelocity = report.Travel;
            rider.createRagDoll();
        }
        hub?.SetCrashBool(true);
        foreach (var dummy in new[] { Dummy_Cycle, Dummy_Player })
        {
            if (dummy is null) continue;
            dummy.SetActive(true);
            dummy.Transform.SetParent(null, true);
        }
        Stand_Collider?.SetActive(true);

        var carry = BikeTriggerController.instance?.CarryObj;
        if (carry is not null && !carry.IsDestroyed)
        {
            if (carry.GetComponent<DisableRagdoll>() is { } doll)
            {
                RespawnPosCarryObj?.SetPositionAndRotation(carry.Transform.Position, carry.Transform.Rotation);
                carry.Transform.SetParent(null, true);
                doll.Activate_Ragdoll = true;
            }
            else carry.SetActive(false);
        }

        Notice?.Show(report.Describe(), RespawnTimeout);
        Invoke(nameof(SetCameraPos), CameraDelay);
        Invoke(nameof(RespwanPlayer), RespawnTimeout);
    }

    public void SetCameraPos()
    {
        if (Camera is not null && Camera_Target is not null) Camera.Target = Camera_Target;
        Respawn_Button?.SetActive(true);
        Notice?.ShowRespawnButton();
    }

    /// <summary>Asks for the respawn (button, key or timeout); the first of them wins.</summary>
    public void RespwanPlayer()
    {
        CancelInvoke(nameof(RespwanPlayer));
        if (!IsCrashed) return;
        Respawn = true;
    }

    public void RespawnCycle()
    {
        if (!IsCrashed) return;
        var rig = Rig;
        var body = Body;
        if (rig is not null && Jointed(rig))
        {
            if (body is not null) body.Constraints = RigidbodyConstraints.None;
            // frame, fork, swing arm and wheels go back together, on the ground point
            JointedBicycleRig.Place(rig, RespawnPosition, RespawnHeading);
        }
        else if (rig is not null)
        {
            var pose = Quat.Euler(0f, RespawnHeading, 0f);
            var at = RespawnPosition + new Vector3(0f, 0.5f, 0f);
            rig.Transform.SetPositionAndRotation(at, pose);
            if (body is not null)
            {
                body.Constraints = RigidbodyConstraints.None;
                body.Position = at;
                body.Rotation = pose;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }

        Main_Cycle?.SetActive(true);
        Main_Player?.SetActive(true);
        Dummy_Cycle?.SetActive(false);
        foreach (var part in CycleMesh)
            if (part is not null && !part.IsDestroyed) part.SetActive(true);
        if (rig is not null)
        {
            Rehang(Dummy_Cycle, rig.Transform, RespawnPosCycle);
            Rehang(Dummy_Player, rig.Transform, RespawnPosPlayer);
        }
        if (Dummy_Player is not null)
        {
            Dummy_Player.SetActive(false);
            if (Dummy_Player.GetComponent<Animator>() is { } a) a.Enabled = true;
        }

        var hub = Hub;
        hub?.RiderModel?.GetComponent<biker_logic_mecanim>()?.PutBackOnBicycle();
        hub?.SetCrashBool(false);
        Stand_Collider?.SetActive(false);
        hub?.SetEnableBool(true);
        if (Camera is not null && rig is not null) Camera.Target = rig.Transform;
        Respawn_Button?.SetActive(false);
        Notice?.Hide();
        Respawn_Flag = true;
        Report = null;
        Respawns++;

        var carry = BikeTriggerController.instance?.CarryObj;
        if (carry is not null && !carry.IsDestroyed)
        {
            if (carry.GetComponent<DisableRagdoll>() is { } doll)
            {
                if (rig is not null) carry.Transform.SetParent(rig.Transform, true);
                if (RespawnPosCarryObj is not null) carry.Transform.SetPositionAndRotation(RespawnPosCarryObj.Position, RespawnPosCarryObj.Rotation);
                doll.Reset_Ragdoll = true;
            }
            else carry.SetActive(true);
        }
        Invoke(nameof(SetFlag), RearmDelay);
    }

    private static void Rehang(GameObject? dummy, Transform rig, Transform? rest)
    {
        if (dummy is null) return;
        dummy.Transform.SetParent(rig, true);
        if (rest is not null) dummy.Transform.SetPositionAndRotation(rest.Position, rest.Rotation);
    }

    public void SetFlag()
    {
        if (BikeTriggerController.instance is { } t) t.MyFlag = true;
    }

    /// <summary>Frees a stuck bicycle: lifts the rig by 1.</summary>
    public void RespwanMainPlayer()
    {
        if (Rig is { } rig) rig.Transform.Position += new Vector3(0f, 1f, 0f);
    }

    // ---- where the bicycle goes back ---------------------------------------------------------------

    private static CrashReport FromBicycle(GameObject? rig, Rigidbody? body)
    {
        // raised without contact details (the trigger controller's building or car hit): the bicycle
        // faces what it hit, while its velocity may already be the bounce off it
        var at = rig?.Transform.Position ?? Vector3.Zero;
        var forward = Flat(rig?.Transform.Forward ?? Vector3.UnitZ);
        if (forward == Vector3.Zero) forward = Vector3.UnitZ;
        float speed = body?.Velocity.Length() ?? 0f;
        return new CrashReport(at, forward * speed, -forward, "an obstacle");
    }

    private void PlanRespawn(CrashReport report)
    {
        float? checkpoint = null;
        if (BikeTriggerController.instance is { } t && RigLinks.InRunningScene(t)) checkpoint = t.PlayerRota_y;
        var away = Flat(report.AwayFromObstacle);
        RespawnHeading = RespawnHeadingFor(report.Travel, away, checkpoint);
        var at = report.Position + away * BackOff;
        // onto the ground under that point (the frame rides half a metre above it)
        bool jointed = Jointed(Rig);
        if (Physics.Raycast(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 10f, GroundMask(), QueryTriggerInteraction.Ignore))
            at = hit.Point + new Vector3(0f, jointed ? 0f : BicycleRig.RideHeight, 0f);
        RespawnPosition = at;
    }

    private static int GroundMask() => Physics.DefaultRaycastLayers & ~(1 << BicycleRig.BicycleLayer) & ~(1 << BicycleRig.RagdollLayer) & ~(1 << JointedBicycleRig.Layer);

    /// <summary>Whether the rig is the open world's jointed bicycle (placed by its ground point).</summary>
    private static bool Jointed(GameObject? rig) => rig is not null && rig.GetComponent<bicycle_code>() is null && rig.GetComponent<BicycleController>() is not null;

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(f);
    }

    /// <summary>
    /// The heading (degrees) to put the bicycle back at: the way the rider was going when that leads
    /// away from the obstacle; after a glancing hit, 45 degrees off the obstacle between along it and
    /// away from it (steep enough to ride over a kerb beside a wall); after a head-on hit, the last
    /// checkpoint's heading when that leads away, else straight away from it.
    /// </summary>
    public static float RespawnHeadingFor(Vector3 travel, Vector3 awayFromObstacle, float? checkpointHeading)
    {
        var v = Flat(travel);
        var n = Flat(awayFromObstacle);
        Vector3 dir;
        if (n == Vector3.Zero) dir = v != Vector3.Zero ? v : Heading(checkpointHeading ?? 0f);
        else if (v == Vector3.Zero || Vector3.Dot(v, n) >= 0f) dir = v == Vector3.Zero ? n : v;
        else
        {
            var along = v - n * Vector3.Dot(v, n);
            if (along.Length() >= 0.3f) dir = Vector3.Normalize(Vector3.Normalize(along) + n);
            else if (checkpointHeading is { } c && Vector3.Dot(Heading(c), n) > 0.2f) dir = Heading(c);
            else dir = n;
        }
        return Quat.Wrap360(MathF.Atan2(dir.X, dir.Z) * Quat.Rad2Deg);
    }

    private static Vector3 Heading(float degrees)
    {
        float r = degrees * Quat.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>
    /// Adds the crash effect to a scene with the jointed rigs, with its notice on a canvas of its own
    /// above the riding screen. It works on whichever rig the hub made active.
    /// </summary>
    public static CycleCrashEffect AddToJointedRigs()
    {
        var go = new GameObject("CycleCrashEffect");
        var effect = go.AddComponent<CycleCrashEffect>();
        var canvas = Theme.Canvas("CrashCanvas", 24);
        effect.Notice = CrashNotice.Build(canvas.Transform);
        // below the city's row of top buttons and clear of the minimap
        effect.Notice.GetComponent<RectTransform>()!.Place(TextAnchor.UpperCenter, new Vector2(0f, -125f), new Vector2(560f, 290f));
        return effect;
    }

    /// <summary>Adds the crash effect to a wheel-collider riding scene, with its notice on the riding screen.</summary>
    public static CycleCrashEffect AddTo(RiderParts rider, Transform screen)
    {
        var go = new GameObject("CycleCrashEffect");
        var effect = go.AddComponent<CycleCrashEffect>();
        effect.Main_Cycle = rider.Rig.Bike;
        effect.Main_Player = rider.Rig.Rider.GameObject;
        effect.Camera = rider.CameraObject.GetComponent<camSwitcher>();
        effect.Notice = CrashNotice.Build(screen);
        return effect;
    }
}
