namespace Game.Modes.Toonish;

/// <summary>
/// Sits on the crank of the cartoon bicycle and turns the crank, the pedals and both tyres with the
/// hold-to-ride speed every physics step, and lets the rider sway a touch with the crank.
/// The right pedal and the rear tyre are mounted turned half round, so the same signed turn keeps the
/// pedals level and rolls both tyres forwards.
/// </summary>
public sealed class PedalsMovingScript : Component
{
    public static PedalsMovingScript? instance;

    public Transform? pedalLeft;
    public Transform? pedalRight;
    public Transform? tireFront;
    public Transform? tireRear;
    /// <summary>A marker whose sideways offset carries the sway from one step to the next.</summary>
    public Transform? CoM;
    /// <summary>The rider, rolled by the sway.</summary>
    public Transform? veloMan;
    /// <summary>Degrees turned in the last physics step.</summary>
    public float speed;

    protected override void Awake()
    {
        if (!ToonishScene.Live(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void FixedUpdate()
    {
        var ride = RapidInputDemo.instance;
        speed = 1.2f * (ride is not null && ride ? ride.currentSpeed : 0f);
        var turn = new Vector3(speed, 0, 0);
        Transform.Rotate(turn);
        pedalRight?.Rotate(turn);
        tireFront?.Rotate(turn);
        pedalLeft?.Rotate(-turn);
        tireRear?.Rotate(-turn);

        if (CoM is null) return;
        var c = CoM.LocalPosition;
        if (MathF.Abs(c.X) < 0.1f && veloMan is not null)
        {
            var e = veloMan.LocalEulerAngles;
            veloMan.LocalEulerAngles = new Vector3(e.X, e.Y, 100f * c.X);
        }
        CoM.LocalPosition = c with { X = MathF.Abs(Transform.LocalRotation.X) / 250f - 0.02f };
    }
}
