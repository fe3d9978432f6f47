using System.Collections;

namespace Game.Modes.ParkingJam;

/// <summary>
/// A parked car. A swipe sends it along its own axis toward the swiped side; it accelerates until it
/// runs into something (then it snaps back onto the grid with a knock, honks and pulls a face, and
/// what it hit shakes) or reaches a road around the lot, where it waits for traffic, drives to the
/// edge, turns onto the road and drives off to the road's end.
/// </summary>
public sealed class MovableController : Component
{
    public static readonly int ALBEDO_ID = ShaderProperty.PropertyToID("_Albedo");
    public static readonly int TINT_ID = ShaderProperty.PropertyToID("_Tint");
    public static readonly int SWAPPABLE_COLOR_ID = ShaderProperty.PropertyToID("_SwappableColor");
    public static readonly int GRAYSCALE_INTENSITY_ID = ShaderProperty.PropertyToID("_GrayscaleIntensity");

    /// <summary>Physics layer of the cars.</summary>
    public const int CarLayer = 8;
    /// <summary>Physics layer of the obstacles.</summary>
    public const int ObstacleLayer = 9;

    public float acceleration = 45f;
    public float maxSpeed = 18f;
    public MeshRenderer? movableRenderer;
    public Transform? collidablePart;
    public ParticleSystem? exhaustParticle, hitParticle;
    public float speed;
    public Vector3 offset;
    public Vector3 movementDirection;
    public Rigidbody? rb;
    public Color bodyColor = Color.White;
    public bool isMoving;
    public bool isMovingBackwards;
    public bool isCollisionMovement;
    public bool IsTilting;
    public bool IsWaitingForOtherCarToPass;
    public bool IsInteractable = true;
    public Transform? Road;
    public bool IsFinishing;
    public MovableObjectData Data;
    public FinishSnap finishSnap;
    public GameObject[] Emojies = Array.Empty<GameObject>();
    public MaterialPropertyBlock propertyBlock = null!;

    /// <summary>The car's place in its level's list (the tutorial names cars by it).</summary>
    public int SpawnIndex { get; internal set; }

    private bool stopNextStep;
    private Vector3 restCollidableEuler = new(0f, 90f, 0f);
    private Vector3 restCollidablePosition;
    private Coroutine? flashRoutine, tintRoutine, emojiRoutine, knockRoutine, shakeRoutine, finishRoutine;

    public Vector3 Position => Transform.Position;
    public Vector3 Euler => Transform.EulerAngles;
    public Quaternion Rotation => Transform.Rotation;
    private float HalfLength => (Data.movableObject?.size.y ?? 2) / 2f;
    public Vector3 ForwardPosition => Position + Transform.Forward * HalfLength;
    public Vector3 BackPosition => Position - Transform.Forward * HalfLength;

    protected override void Awake()
    {
        propertyBlock = new MaterialPropertyBlock();
        if (collidablePart is not null)
        {
            restCollidableEuler = NormalizedEuler(collidablePart.LocalEulerAngles);
            restCollidablePosition = collidablePart.LocalPosition;
        }
    }

    protected override void Start() => rb ??= GetComponent<Rigidbody>();

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>Puts the car on its cell for a new level, parked, in a fresh palette colour.</summary>
    public void Init(MovableObjectData data)
    {
        Data = data;
        int rows = LevelController_Pg.CurrentLevel?.size.y ?? 15;
        var (position, rotation, off) = LevelGrid.Place(data.movableObject.size, data.position, data.angle, rows);
        Transform.SetPositionAndRotation(position, rotation);
        offset = off;
        isMoving = false;
        stopNextStep = false;
        Plan = null;
        speed = 0f;
        movementDirection = Vector3.Zero;
        isMovingBackwards = false;
        IsFinishing = false;
        IsTilting = false;
        IsWaitingForOtherCarToPass = false;
        Road = null;
        StopAllCoroutines();
        ResetParts();
        bodyColor = GameController.GameConfigurations?.GetRandomMovableBodyColor() ?? Color.White;
        propertyBlock.SetColor(SWAPPABLE_COLOR_ID, bodyColor);
        propertyBlock.SetColor(ALBEDO_ID, Color.Clear);
        IsInteractable = true;
        propertyBlock.SetFloat(GRAYSCALE_INTENSITY_ID, 0f);
        ApplyBlock();
        isCollisionMovement = false;
        if (rb is not null) rb.Velocity = Vector3.Zero;
    }

    /// <summary>Paints the body (a car that comes back after an undo keeps the colour it had).</summary>
    public void Paint(Color color)
    {
        bodyColor = color;
        propertyBlock.SetColor(SWAPPABLE_COLOR_ID, bodyColor);
        ApplyBlock();
    }

    private void ResetParts()
    {
        if (collidablePart is not null)
        {
            collidablePart.LocalEulerAngles = restCollidableEuler;
            collidablePart.LocalPosition = restCollidablePosition;
        }
        foreach (var e in Emojies) e?.SetActive(false);
        exhaustParticle?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }

    private void ApplyBlock() => propertyBlock.ApplyTo(movableRenderer);

    /// <summary>Takes the car off the board.</summary>
    public void Disable()
    {
        StopAllCoroutines();
        isMoving = false;
        IsFinishing = false;
        isCollisionMovement = false;
        IsTilting = false;
        IsWaitingForOtherCarToPass = false;
        stopNextStep = false;
        Plan = null;
        Tweens.Kill(Transform);
        GameObject.SetActive(false);
    }

    // ---- driving -------------------------------------------------------------------------------

    /// <summary>What the lot's board made of the swipe this car is showing; null while parked.</summary>
    public LotSwipe? Plan { get; private set; }
    /// <summary>Where the board parks the car at the end of a slide (its centre on the ground).</summary>
    private Vector3 planTarget;
    /// <summary>Seconds this car has waited for other cars to get out of its lane.</summary>
    private float heldByCarFor;
    /// <summary>Cars waiting on each other never freeze the lot: after this long a car drives on regardless.</summary>
    private const float MaxWaitForCar = 2.5f;

    /// <summary>
    /// Starts driving along the car's axis toward the side the finger moved to;
    /// <paramref name="delta"/> is the press position minus the pointer, in screen pixels. The swipe is
    /// put to the level's board, which decides where the car stops or whether it leaves.
    /// </summary>
    public void TryMove(Vector2 delta)
    {
        var d = LevelGrid.SwipeAlong(Data.angle, delta);
        var lot = LevelController_Pg.instance?.spawner?.Lot;
        Show(lot?.Swipe(SpawnIndex, d) ?? new LotSwipe(SpawnIndex, d, true, 0, true, LotStop.Nothing, -1), lot);
    }

    /// <summary>Shows a swipe the board has carried out (or refused): the car drives to where it says.</summary>
    internal void Show(LotSwipe swipe, ParkingLot? lot)
    {
        // a car still sliding back or popping in after an undo gets there first
        if (Tweens.IsTweening(Transform)) Tweens.Kill(Transform, complete: true);
        Plan = swipe;
        heldByCarFor = 0f;
        movementDirection = LevelGrid.WorldDirection(swipe.Direction);
        isMovingBackwards = (movementDirection - Transform.Forward).LengthSquared() >= 1e-10f;
        planTarget = Position;
        if (swipe.Taken && !swipe.Leaves && lot?.PlacedData(SpawnIndex) is { } placed)
        {
            int rows = LevelController_Pg.CurrentLevel?.size.y ?? 15;
            planTarget = LevelGrid.Place(placed.movableObject.size, placed.position, placed.angle, rows).position;
        }
        speed = 0f;
        stopNextStep = false;
        isMoving = true;
        BeginFlash();
        AudioController.instance?.ShortVibration();
    }

    protected override void FixedUpdate()
    {
        if (stopNextStep)
        {
            stopNextStep = false;
            isMoving = false;
            Plan = null;
        }
        if (!isMoving) return;
        float dt = Time.DeltaTime;
        if (speed < maxSpeed) speed = MathF.Min(maxSpeed, speed + acceleration * dt);
        if (IsFinishing || isCollisionMovement) return;
        var next = Position + movementDirection * speed * dt;
        if (Plan is { Leaves: false } && Vector3.Dot(next - planTarget, movementDirection) >= 0f)
        {
            Transform.Position = planTarget;
            Arrive();
            return;
        }
        var hold = LevelController_Pg.instance?.IsHeldUp(this, next, ignoreCars: heldByCarFor > MaxWaitForCar) ?? LevelController_Pg.HoldUp.None;
        if (hold != LevelController_Pg.HoldUp.None)
        {
            // a closed gate or another car still on its way stands in the lane: wait for it
            speed = 0f;
            if (hold == LevelController_Pg.HoldUp.Car) heldByCarFor += dt;
            return;
        }
        heldByCarFor = 0f;
        Transform.Position = next;
        if (Plan is { Leaves: true } && PastTheEdge()) BeginLeaving();
    }

    // ---- bumping -------------------------------------------------------------------------------

    /// <summary>
    /// The slide ended where the board parks the car, against the car or obstacle the board names:
    /// that one shakes, this one knocks, honks and pulls a face.
    /// </summary>
    private void Arrive()
    {
        var plan = Plan ?? default;
        var spawner = LevelController_Pg.instance?.spawner;
        bool obstacle = plan.StopsAgainst == LotStop.Obstacle;
        if (obstacle)
        {
            var o = spawner?.FindObstacle(plan.StopIndex);
            if (o is not null && !o.IsTilting) o.Collide(movementDirection);
        }
        else if (plan.StopsAgainst == LotStop.Car)
        {
            var car = spawner?.FindCar(plan.StopIndex);
            if (car is not null && car != this && !car.IsTilting && !car.isMoving) car.Collide(movementDirection);
        }
        if (isCollisionMovement) return;

        var audio = AudioController.instance;
        if (obstacle)
        {
            audio?.PlayObstacleHit();
        }
        else
        {
            if (hitParticle is not null)
            {
                var p = hitParticle.Transform.LocalPosition;
                float z = MathF.Abs(p.Z);
                hitParticle.Transform.LocalPosition = new Vector3(p.X, p.Y, isMovingBackwards ? -z : z);
                hitParticle.Play();
            }
            audio?.PlayShortHorn();
        }
        EmojiesShow(0);
        if (rb is not null) rb.Velocity = Vector3.Zero;
        stopNextStep = true;

        Transform.Position = planTarget with { Y = offset.Y };
        isCollisionMovement = true;
        if (knockRoutine is not null) StopCoroutine(knockRoutine);
        knockRoutine = StartCoroutine(Knock());
        audio?.ShortVibration();
    }

    /// <summary>The car's ground rectangle (x0, z0, x1, z1) were it standing at <paramref name="at"/>.</summary>
    public (float X0, float Z0, float X1, float Z1) GroundRect(Vector3 at)
    {
        float w = (Data.movableObject?.size.x ?? 1) / 2f, l = (Data.movableObject?.size.y ?? 2) / 2f;
        float hx = LevelGrid.AxisOf(Data.angle) == LotAxis.X ? l : w;
        float hz = LevelGrid.AxisOf(Data.angle) == LotAxis.X ? w : l;
        return (at.X - hx, at.Z - hz, at.X + hx, at.Z + hz);
    }

    /// <summary>The car's front has crossed the lot's edge onto the road.</summary>
    private bool PastTheEdge()
    {
        var lot = LevelController_Pg.CurrentLevel?.size ?? new Vector2Int(15, 15);
        var front = Position + movementDirection * HalfLength;
        if (movementDirection.Z > 0.5f) return front.Z >= lot.y;
        if (movementDirection.Z < -0.5f) return front.Z <= 0f;
        if (movementDirection.X > 0.5f) return front.X >= lot.x;
        return front.X <= 0f;
    }

    private IEnumerator Knock()
    {
        var p = Transform.Position;
        var out_ = p + movementDirection * 0.3f;
        for (float t = 0f; t < 0.075f; t += Time.DeltaTime)
        {
            Transform.Position = Vector3.Lerp(p, out_, t / 0.075f);
            yield return null;
        }
        for (float t = 0f; t < 0.075f; t += Time.DeltaTime)
        {
            Transform.Position = Vector3.Lerp(out_, p, t / 0.075f);
            yield return null;
        }
        Transform.Position = p;
        isCollisionMovement = false;
        knockRoutine = null;
    }

    /// <summary>This parked car was hit by a car travelling in <paramref name="direction"/>.</summary>
    public void Collide(Vector3 direction)
    {
        IsTilting = true;
        float yaw = YawOf(Transform);
        float a = yaw == 90f || yaw == 270f ? 1f : -1f;
        float b = yaw == 0f || yaw == 180f ? 1f : -1f;
        if (shakeRoutine is not null) StopCoroutine(shakeRoutine);
        shakeRoutine = StartCoroutine(HitShake.Run(collidablePart, yaw, direction.Z * a, direction.X * b, restCollidableEuler,
            GameController.GameConfigurations?.collisionData ?? Array.Empty<CollisionData>(), () => { IsTilting = false; shakeRoutine = null; }));
    }

    /// <summary>Heading in degrees, 0 to 360, rounded to a thousandth so that a turned grid pose reads exactly.</summary>
    internal static float YawOf(Transform t)
    {
        float y = MathF.Round(Quat.Wrap360(t.EulerAngles.Y), 3);
        return y >= 360f ? y - 360f : y;
    }

    internal static Vector3 NormalizedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));

    private static float Signed(float a)
    {
        a = Quat.Wrap360(a);
        return a > 180f ? a - 360f : a;
    }

    // ---- looks ---------------------------------------------------------------------------------

    internal void BeginFlash()
    {
        if (flashRoutine is not null) StopCoroutine(flashRoutine);
        flashRoutine = StartCoroutine(Flash());
    }

    private IEnumerator Flash()
    {
        propertyBlock.SetColor(SWAPPABLE_COLOR_ID, bodyColor);
        for (float t = 0f; t < 0.2f; t += Time.DeltaTime)
        {
            SetAlbedo(0.4f * Easing.Evaluate(Ease.OutSine, t / 0.2f));
            yield return null;
        }
        for (float t = 0f; t < 0.2f; t += Time.DeltaTime)
        {
            SetAlbedo(0.4f * (1f - Easing.Evaluate(Ease.InSine, t / 0.2f)));
            yield return null;
        }
        SetAlbedo(0f);
        flashRoutine = null;
    }

    private void SetAlbedo(float v)
    {
        propertyBlock.SetVector(ALBEDO_ID, new Vector4(v, v, v, v));
        ApplyBlock();
    }

    /// <summary>Allows or forbids swiping; the car fades to grey over a second while it may not be touched.</summary>
    public void SetInteractable(bool interactable)
    {
        if (IsInteractable == interactable) return;
        IsInteractable = interactable;
        if (!GameObject.ActiveInHierarchy)
        {
            propertyBlock.SetFloat(GRAYSCALE_INTENSITY_ID, interactable ? 0f : 1f);
            ApplyBlock();
            return;
        }
        if (tintRoutine is not null) StopCoroutine(tintRoutine);
        tintRoutine = StartCoroutine(Tint(interactable));
    }

    private IEnumerator Tint(bool interactable)
    {
        for (float t = 0f; t < 1f; t += Time.DeltaTime)
        {
            propertyBlock.SetFloat(GRAYSCALE_INTENSITY_ID, interactable ? 1f - t : t);
            ApplyBlock();
            yield return null;
        }
        propertyBlock.SetFloat(GRAYSCALE_INTENSITY_ID, interactable ? 0f : 1f);
        ApplyBlock();
        tintRoutine = null;
    }

    /// <summary>Shows an annoyed (0) or happy (1) bubble for a second.</summary>
    public void EmojiesShow(int value)
    {
        foreach (var e in Emojies) e?.SetActive(false);
        if (Emojies.Length < 9 || !GameObject.ActiveInHierarchy) return;
        int index = value == 0 ? Rand.Range(0, 4) : Rand.Range(5, 9);
        Emojies[index].SetActive(true);
        if (emojiRoutine is not null) StopCoroutine(emojiRoutine);
        emojiRoutine = StartCoroutine(HideEmoji(Emojies[index]));
    }

    private IEnumerator HideEmoji(GameObject bubble)
    {
        yield return new WaitForSeconds(1f);
        bubble.SetActive(false);
        emojiRoutine = null;
    }

    /// <summary>The bubble showing now, or -1.</summary>
    public int ShownEmoji => Array.FindIndex(Emojies, e => e is not null && e.ActiveSelf);

    // ---- leaving -------------------------------------------------------------------------------

    /// <summary>The board let the car leave and its front is on the road: it turns off toward the road's end.</summary>
    private void BeginLeaving()
    {
        var level = LevelController_Pg.instance;
        IsFinishing = true;
        Road = level?.RoadFor(movementDirection);
        finishSnap.finishPosition = level is not null ? level.GetFinishPosition(Road) : Position + movementDirection * 20f;
        AudioController.instance?.PlayDrivingAway();
        finishSnap.Save(0, Position, Euler);
        finishRoutine = StartCoroutine(Finish());
    }

    private IEnumerator Finish()
    {
        var level = LevelController_Pg.instance;

        // stage 0: wait while another leaving car is close on the same road
        finishSnap.Save(0, Position, Euler);
        while (level is not null && level.IsOtherFinishingMovableClose(this))
        {
            IsWaitingForOtherCarToPass = true;
            yield return Nudge();
            AudioController.instance?.PlayShortHorn();
            yield return new WaitForSeconds(0.5f);
        }
        IsWaitingForOtherCarToPass = false;
        EmojiesShow(0);

        // stage 1: to the lot's edge
        finishSnap.Save(1, Position, Euler);
        exhaustParticle?.Play();
        var lot = LevelController_Pg.CurrentLevel?.size ?? new Vector2Int(15, 15);
        yield return DriveTo(EdgeTarget(Position, movementDirection, isMovingBackwards, lot));

        // stage 2: onto the road
        finishSnap.Save(2, Position, Euler);
        yield return isMovingBackwards ? ReversingTurn() : QuarterCircle();

        // stage 3: off to the road's end
        finishSnap.Save(3, Position, Euler);
        EmojiesShow(1);
        yield return DriveTo(finishSnap.finishPosition);

        finishRoutine = null;
        Plan = null;
        level?.MovableFinished(this);
        exhaustParticle?.Stop();
        IsFinishing = false;
    }

    /// <summary>Where a leaving car stops at the lot's edge before it turns onto the road.</summary>
    public static Vector3 EdgeTarget(Vector3 position, Vector3 direction, bool backwards, Vector2Int lot)
    {
        float extra = backwards ? 1.5f : 0f;
        var p = new Vector3(position.X, 0f, position.Z);
        if (direction.Z > 0.5f) p.Z = lot.y + extra;
        else if (direction.Z < -0.5f) p.Z = -extra;
        else if (direction.X > 0.5f) p.X = lot.x + extra;
        else p.X = -extra;
        return p;
    }

    private IEnumerator Nudge()
    {
        if (collidablePart is null) yield break;
        float amount = isMovingBackwards ? -0.3f : 0.3f;
        // the nudge runs along the car's own length
        var rest = restCollidablePosition;
        var out_ = rest + new Vector3(0f, 0f, amount);
        for (float t = 0f; t < 0.15f; t += Time.DeltaTime)
        {
            collidablePart.LocalPosition = Vector3.Lerp(rest, out_, Easing.Evaluate(Ease.OutQuad, t / 0.15f));
            yield return null;
        }
        for (float t = 0f; t < 0.15f; t += Time.DeltaTime)
        {
            collidablePart.LocalPosition = Vector3.Lerp(out_, rest, Easing.Evaluate(Ease.InOutSine, t / 0.15f));
            yield return null;
        }
        collidablePart.LocalPosition = rest;
    }

    private IEnumerator DriveTo(Vector3 target)
    {
        while (Vector3.Distance(Position, target) > 0.001f)
        {
            Transform.Position = Vec.MoveTowards(Position, target, speed * Time.DeltaTime);
            yield return null;
        }
    }

    private IEnumerator QuarterCircle()
    {
        const float radius = 2.5f;
        float y0 = Euler.Y;
        float s = MathF.Max(speed, 0.01f);
        float duration = 3.926991f / s;
        float angularSpeed = 90f / duration;
        var centre = Position - radius * Circle(y0);
        for (float t = 0f; ; t += Time.DeltaTime)
        {
            if (t >= duration)
            {
                Pose(centre + radius * Circle(y0 + 90f), y0 + 90f);
                yield break;
            }
            float y = y0 + t * angularSpeed;
            Pose(centre + radius * Circle(y), y);
            yield return null;
        }
    }

    /// <summary>The point of the turning circle at heading <paramref name="deg"/> (relative to its centre, radius 1).</summary>
    private static Vector3 Circle(float deg)
    {
        float y = deg * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(y + MathF.PI), 0f, MathF.Sin(y));
    }

    private IEnumerator ReversingTurn()
    {
        const float deceleration = 400f;
        float v = MathF.Max(speed, 0.01f);
        float duration = v / deceleration;
        float d = v * v / (2f * deceleration);
        float radius = 4f * d / MathF.PI;
        float a0 = Euler.Y * Mathf.Deg2Rad;

        // backing out, braking through the first eighth of a turn
        var c1 = Position - radius * new Vector3(MathF.Cos(a0 + MathF.PI), 0f, MathF.Sin(a0));
        float a1 = a0 - d / radius;
        for (float t = 0f; ; t += Time.DeltaTime)
        {
            float a = t >= duration ? a1 : a0 - (v * t - deceleration / 2f * t * t) / radius;
            Pose(c1 + radius * new Vector3(MathF.Cos(a + MathF.PI), 0f, MathF.Sin(a)), a * Mathf.Rad2Deg);
            if (t >= duration) break;
            yield return null;
        }

        // and pulling away forward through the second
        var c2 = Position - radius * new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1 + MathF.PI));
        for (float t = 0f; ; t += Time.DeltaTime)
        {
            float a = t >= duration ? a1 - d / radius : a1 - deceleration / 2f * t * t / radius;
            Pose(c2 + radius * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a + MathF.PI)), a * Mathf.Rad2Deg);
            if (t >= duration) break;
            yield return null;
        }
    }

    private void Pose(Vector3 position, float yawDegrees)
        => Transform.SetPositionAndRotation(position, Quat.Euler(0f, yawDegrees, 0f));
}
