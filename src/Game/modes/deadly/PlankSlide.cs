namespace Game.Modes.Deadly;

/// <summary>A plank over a gap that rests in line with the deck, slides away to the side and comes back.</summary>
public sealed class PlankSlide : Component
{
    public float period = 6f, offset, dwell = 3f, reach = 5f;
    public Vector3 home;
    private Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        home = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        var at = home + new Vector3(TrapTiming.SlideOut(TrapClock.Now, period, offset, dwell, reach), 0f, 0f);
        if (body is not null) body.MovePosition(at);
        else Transform.Position = at;
    }
}
