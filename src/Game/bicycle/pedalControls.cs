namespace Game;

/// <summary>
/// On "bicycle_pedals" (the crank): turns the crank and both pedals with the speed while the rider
/// pedals or reverses, and sways the rider and the centre-of-mass marker with the crank.
/// </summary>
/// <remarks>
/// The pedals turn about the crank axis; the left one is built mirrored (its x axis points the other
/// way), so it turns by the opposite angle to go round with the crank.
/// </remarks>
public sealed class pedalControls : Component
{
    public static bool reverseCheck;

    public bicycle_code? linkToBike;
    public biker_logic_mecanim? linkToRider;
    public Transform? pedalLeft;
    public Transform? pedalRight;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;
    /// <summary>0..10.</summary>
    public float energy;
    public Transform? CoM;
    /// <summary>The rider object that sways with the crank.</summary>
    public Transform? veloMan;
    public Transform? stuntBike;
    /// <summary>Read by the bicycle: a stunt keeps the centre of mass where it is.</summary>
    public bool stuntIsOn;
    public bool inStunt;

    protected override void Start()
    {
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        linkToBike = GameObject.Find("rigid_bike")?.GetComponent<bicycle_code>();
        linkToRider = GameObject.Find("char_anim")?.GetComponent<biker_logic_mecanim>();
    }

    protected override void FixedUpdate()
    {
        float speed = linkToBike?.bikeSpeed ?? 0f;
        float V = outsideControls?.Vertical ?? 0f;
        if (V > 0f) Turn(0.25f * speed);
        else if (linkToBike is not null && linkToBike.isReverseOn) Turn(-0.25f * speed);
        else return;

        if (energy < 10f) energy += 0.01f;
        if (CoM is null) return;
        var c = CoM.LocalPosition;
        if (MathF.Abs(c.X) < 0.1f && veloMan is not null)
        {
            var e = veloMan.LocalEulerAngles;
            veloMan.LocalEulerAngles = new Vector3(e.X, e.Y, 200f * c.X);
        }
        CoM.LocalPosition = c with { X = MathF.Abs(Transform.LocalRotation.X) / 50f - 0.02f };
    }

    private void Turn(float degrees)
    {
        Transform.Rotate(new Vector3(degrees, 0f, 0f));
        pedalRight?.Rotate(new Vector3(degrees, 0f, 0f));
        pedalLeft?.Rotate(new Vector3(-degrees, 0f, 0f));
    }

    /// <summary>Spends the stored pedalling energy in a burst of crank turns.</summary>
    public void EnergyWaste()
    {
        float speed = linkToBike?.bikeSpeed ?? 0f;
        while (energy > 0f)
        {
            float e = 10f - energy;
            Turn((speed - e) * 0.25f);
            energy -= 0.1f;
        }
    }
}
