using System.Collections;

namespace Game;

/// <summary>
/// The jointed bicycle's mounted and dislodged state. A hard knock dislodges the rider: the physics
/// wheels' spheres go off, the frame rests on its box, the controller stops and a ragdoll copy of the
/// rider is thrown. Getting on rights the bicycle and hands it back to the controller; getting off
/// turns the bar to full lock and parks the bicycle. Both swap the on-bicycle and on-foot screens.
/// Only changes of <see cref="onBike"/> and <see cref="dislodged"/> act.
/// </summary>
public sealed class BicycleStatus : Component
{
    public GameObject? Ui_Obj;
    public GameObject? Ui_Obj2;
    public GameObject? Main_Canvas;
    public bool onBike = true;
    public bool dislodged;
    /// <summary>Closing speed above which a knock dislodges the rider (exactly this speed does not).</summary>
    public float impactThreshold = 6f;
    public GameObject? ragdollPrefab;
    public GameObject? instantiatedRagdoll;
    public bool prevOnBike;
    public bool prevDislodged;
    /// <summary>Colliders shown while the rider is off (the frame lying on its side).</summary>
    public GameObject? inactiveColliders;
    /// <summary>The bicycle's controller on this object (the jointed bicycle).</summary>
    public Component? bicycleController;
    public Rigidbody? rb;
    /// <summary>The spheres of the two physics wheels.</summary>
    public SphereCollider?[] wheelSpheres = Array.Empty<SphereCollider?>();
    /// <summary>The frame's centre of mass while ridden.</summary>
    public Vector3 centerOfMassOffset;

    protected override void Start()
    {
        bicycleController = GetComponent<IJointedBicycle>() as Component ?? bicycleController;
        rb = GetComponent<Rigidbody>();
        prevOnBike = onBike;
        prevDislodged = dislodged;
        StartCoroutine(BikeStand(onBike ? 1 : 0));
        ShowScreens(onBike);
    }

    private void ShowScreens(bool riding)
    {
        Ui_Obj?.SetActive(!riding);
        Ui_Obj2?.SetActive(!riding);
        Main_Canvas?.SetActive(riding);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() > impactThreshold && ragdollPrefab is not null) dislodged = true;
    }

    protected override void Update()
    {
        if (dislodged != prevDislodged)
        {
            if (dislodged) Dislodge();
            else Remount();
            prevDislodged = dislodged;
        }
        if (onBike != prevOnBike)
        {
            if (onBike && !dislodged)
            {
                ShowScreens(true);
                StartCoroutine(BikeStand(1));
            }
            else
            {
                ShowScreens(false);
                StartCoroutine(BikeStand(0));
            }
            prevOnBike = onBike;
        }
    }

    private void Dislodge()
    {
        foreach (var s in wheelSpheres)
            if (s is not null) s.Enabled = false;
        if (rb is not null && GetComponent<BoxCollider>() is { } box) rb.CenterOfMass = box.Center;
        if (bicycleController is not null) bicycleController.Enabled = false;
        inactiveColliders?.SetActive(true);
        if (ragdollPrefab is not null)
        {
            instantiatedRagdoll = Instantiate(ragdollPrefab, Transform.Position, Transform.Rotation);
            instantiatedRagdoll.SetActive(true);
        }
    }

    private void Remount()
    {
        foreach (var s in wheelSpheres)
            if (s is not null) s.Enabled = true;
        if (bicycleController is not null) bicycleController.Enabled = true;
        if (rb is not null) rb.CenterOfMass = centerOfMassOffset;
        inactiveColliders?.SetActive(false);
        if (instantiatedRagdoll is not null) Destroy(instantiatedRagdoll);
        instantiatedRagdoll = null;
    }

    /// <summary>1: right the bicycle and hand it to the controller; 0: turn the bar to full lock and park it.</summary>
    public IEnumerator BikeStand(int instruction)
    {
        float t = 0f;
        if (instruction == 1)
        {
            while (t <= 1f)
            {
                t += 5f * Time.DeltaTime;
                var e = Transform.EulerAngles;
                var upright = Quaternion.Slerp(Transform.Rotation, Quat.Euler(e.X, e.Y, 0f), Math.Clamp(t, 0f, 1f));
                // writing the transform moves the body with it; a bicycle already upright is left alone,
                // so a pose set by code in the meantime (a respawn) stands
                if (Quat.Angle(upright, Transform.Rotation) > 0.01f) Transform.Rotation = upright;
                yield return null;
            }
            if (bicycleController is not null) bicycleController.Enabled = true;
            if (rb is not null) rb.Constraints = RigidbodyConstraints.None;
        }
        else
        {
            var steer = bicycleController as ISteerableBicycle;
            while (t <= 1f)
            {
                t += 5f * Time.DeltaTime;
                if (steer is not null) steer.customSteerAxis = -t;
                yield return null;
            }
            if (bicycleController is not null) bicycleController.Enabled = false;
            // the rider holds the bicycle still as he steps off: what it was still rolling stops here
            foreach (var body in GetComponentsInChildren<Rigidbody>())
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            yield return new WaitForSeconds(1f);
            float settle = 0f;
            while (settle <= 1f)
            {
                settle += 5f * Time.DeltaTime;
                yield return null;
            }
            if (rb is not null) rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }
}
