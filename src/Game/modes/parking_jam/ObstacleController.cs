using System.Collections;

namespace Game.Modes.ParkingJam;

/// <summary>
/// A cone, a barrier or a gate on the lot. A car running into it makes it react (an animation picked by
/// the side it was hit from, a puff of dust, the hit shake). A gate's moving part runs its loop of steps
/// for as long as it is out; it never closes onto a car.
/// </summary>
public sealed class ObstacleController : Component
{
    public Transform? collidablePart;
    public Animator? collisionAnimation;
    public ParticleSystem? collisionParticle;
    public bool isMoving;
    public Transform? movablePart;
    public BoxCollider? blockingCollider;
    public MovementStep[] movementData = Array.Empty<MovementStep>();
    public bool IsTilting;
    public ObstacleData Data;
    public Vector3 offset;

    /// <summary>The obstacle's place in its level's list (the board names obstacles by it).</summary>
    public int SpawnIndex { get; internal set; }

    public static readonly string[] HitTriggers = { "HitFront", "HitBack", "HitLeft", "HitRight" };

    private Vector3 restEuler = new(0f, 90f, 0f);
    private Vector3 restMovablePosition;
    private Coroutine? shakeRoutine;

    /// <summary>The blocking collider is up (a gate is closed, or the obstacle has no gate).</summary>
    public bool IsBlocking => blockingCollider is null || blockingCollider.Enabled;

    /// <summary>The gate wants to close but a car stands in it.</summary>
    public bool IsWaitingForCar { get; private set; }

    protected override void Awake()
    {
        if (collidablePart is not null) restEuler = MovableController.NormalizedEuler(collidablePart.LocalEulerAngles);
        if (movablePart is not null) restMovablePosition = movablePart.LocalPosition;
    }

    public void Init(ObstacleData data)
    {
        Data = data;
        int rows = LevelController_Pg.CurrentLevel?.size.y ?? 15;
        var (position, rotation, off) = LevelGrid.Place(data.obstacle.size, data.position, data.angle, rows);
        Transform.SetPositionAndRotation(position, rotation);
        offset = off;
        IsTilting = false;
        IsWaitingForCar = false;
        StopAllCoroutines();
        shakeRoutine = null;
        if (collidablePart is not null) collidablePart.LocalEulerAngles = restEuler;
        if (movablePart is not null)
        {
            Tweens.Kill(movablePart);
            movablePart.LocalPosition = restMovablePosition;
        }
        if (blockingCollider is not null) blockingCollider.Enabled = true;
        if (isMoving && movementData.Length > 0) StartCoroutine(MovementLoop());
    }

    public void Disable()
    {
        StopAllCoroutines();
        IsTilting = false;
        if (movablePart is not null) Tweens.Kill(movablePart);
        Tweens.Kill(Transform);
        GameObject.SetActive(false);
    }

    /// <summary>A car travelling in <paramref name="direction"/> ran into this obstacle.</summary>
    public void Collide(Vector3 direction)
    {
        IsTilting = true;
        var local = Transform.InverseTransformDirection(direction);
        string side = MathF.Abs(local.Z) >= MathF.Abs(local.X)
            ? (local.Z > 0 ? "HitBack" : "HitFront")
            : (local.X > 0 ? "HitLeft" : "HitRight");
        if (collisionAnimation is not null && collisionAnimation.HasParameter(side)) collisionAnimation.SetTrigger(side);
        if (collisionParticle is not null)
        {
            // the dust flies back toward the car that hit
            if (direction.LengthSquared() > 1e-6f) collisionParticle.Transform.Rotation = Quat.LookRotation(-direction, Vector3.UnitY);
            collisionParticle.Play();
        }
        float yaw = MovableController.YawOf(Transform);
        float a = yaw == 90f || yaw == 270f ? 1f : -1f;
        float b = yaw == 0f || yaw == 180f ? 1f : -1f;
        if (shakeRoutine is not null) StopCoroutine(shakeRoutine);
        shakeRoutine = StartCoroutine(HitShake.Run(collidablePart, yaw, direction.Z * a, direction.X * b, restEuler,
            GameController.GameConfigurations?.collisionData ?? Array.Empty<CollisionData>(), () => { IsTilting = false; shakeRoutine = null; }));
    }

    private IEnumerator MovementLoop()
    {
        while (true)
        {
            foreach (var step in movementData)
            {
                if (blockingCollider is not null && !blockingCollider.Enabled && step.isInteractable)
                {
                    while (CarInTheWay())
                    {
                        IsWaitingForCar = true;
                        yield return new WaitForSeconds(0.1f);
                    }
                    IsWaitingForCar = false;
                }
                if (movablePart is not null)
                {
                    Tweens.Kill(movablePart);
                    Tweens.MoveLocal(movablePart, step.position, step.duration).SetEase(Easing.FromId(step.easeFunction));
                }
                if (blockingCollider is not null) blockingCollider.Enabled = step.isInteractable;
                yield return new WaitForSeconds(step.duration);
            }
            if (movementData.All(s => s.duration <= 0f)) yield return null; // never spin on an empty loop
        }
    }

    /// <summary>Whether a car on the lot stands on the obstacle's cells.</summary>
    private bool CarInTheWay()
    {
        var cars = LevelController_Pg.instance?.spawner?.Cars;
        if (cars is null) return false;
        var me = GroundRect();
        foreach (var car in cars)
            if (car.GameObject.ActiveInHierarchy && LevelController_Pg.Overlap(me, car.GroundRect(car.Position))) return true;
        return false;
    }

    /// <summary>The obstacle's cells on the ground (x0, z0, x1, z1).</summary>
    public (float X0, float Z0, float X1, float Z1) GroundRect()
    {
        int rows = LevelController_Pg.CurrentLevel?.size.y ?? 15;
        var (c, r, w, h) = LevelGrid.Footprint(Data.obstacle.size, Data.position, Data.angle);
        return (c, rows - r - h, c + w, rows - r);
    }
}
