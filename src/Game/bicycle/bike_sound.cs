namespace Game;

/// <summary>
/// The wheel-collider bicycle's sound companion: prepares a skid source and keeps the front and rear
/// skid flags (nothing plays from them yet).
/// </summary>
public sealed class bike_sound : Component
{
    public bicycle_code? linkToBike;
    public AudioSource? skidSound;
    public AudioClip? skid;
    public bool isSkidingFront;
    public bool isSkidingRear;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;

    protected override void Start()
    {
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        skidSound = GameObject.AddComponent<AudioSource>();
        skidSound.Loop = false;
        skidSound.PlayOnAwake = false;
        skidSound.Clip = skid;
        skidSound.Pitch = 1f;
        skidSound.Volume = 1f;
        linkToBike = GetComponent<bicycle_code>();
    }

    protected override void Update()
    {
        var bike = linkToBike;
        if (bike is null) return;
        float speed = bike.bikeSpeed;

        if (bike.coll_rearWheel is { } rear)
        {
            float s = rear.SidewaysFriction.Stiffness;
            if (s < 0.5f && !isSkidingRear && speed > 1f) isSkidingRear = true;
            else if (s >= 0.5f && isSkidingRear) isSkidingRear = false;
            else if (speed <= 1f) isSkidingRear = false;
        }

        if (bike.coll_frontWheel is { } front)
        {
            float b = front.BrakeTorque;
            float p = bike.frontBrakePower;
            if (b >= p - 10f && !isSkidingFront && speed > 1f) isSkidingFront = true;
            else if ((isSkidingFront && b < p) || speed <= 1f) isSkidingFront = false;
        }
    }
}
