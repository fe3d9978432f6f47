namespace Game.Modes.Toonish;

/// <summary>
/// The passenger's footwork the animation cannot do by itself: walking over to the bicycle's seat or
/// off it to the drop point while the "Walk" state plays, falling to the ground when knocked over,
/// and keeping the shadow on the ground (hidden while riding along).
/// </summary>
public sealed class ToonPassenger : Component
{
    public Animator? anim;
    public Transform? shadow;
    public GameObject? dizzy;

    private float walkSpeed;
    private bool walking;
    private PlayerManager? bicycle;
    private float fallSpeed;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        shadow = Transform.Find("Shadow");
        dizzy = Transform.FindDeep("DizzyStars")?.GameObject;
    }

    protected override void Update()
    {
        string state = ToonCharacters.StateOf(anim);
        var bike = Transform.Parent?.GameObject.GetComponent<PlayerManager>();
        if (state == "Walk")
        {
            // to the seat while waiting beside the path, to the drop point when riding along
            if (bicycle is null || !bicycle) bicycle = FindObjectOfType<PlayerManager>();
            var target = bike is not null ? LevelController.Instance?.DropPos : bicycle?.PassengerPos;
            if (target is not null) Walk(target.Position);
        }
        else walking = false;

        if (state == "hit")
        {
            if (dizzy is not null && !dizzy.ActiveSelf) dizzy.SetActive(true);
            var p = Transform.Position;
            float floor = 0.24f;
            if (p.Y > floor)
            {
                fallSpeed += 9.81f * Time.DeltaTime;
                Transform.Position = p with { Y = MathF.Max(floor, p.Y - fallSpeed * Time.DeltaTime) };
            }
        }
    }

    private void Walk(Vector3 target)
    {
        var p = Transform.Position;
        var flat = new Vector3(target.X - p.X, 0, target.Z - p.Z);
        if (!walking)
        {
            walking = true;
            // arrive about when the walk ends (0.84 s to the seat, 1.04 s off it)
            walkSpeed = Math.Clamp(flat.Length() / 0.8f, 0.8f, 4.5f);
        }
        float d = flat.Length();
        if (d < 1e-3f) return;
        var step = flat / d * MathF.Min(d, walkSpeed * Time.DeltaTime);
        float y = p.Y + (target.Y - p.Y) * MathF.Min(1f, walkSpeed * Time.DeltaTime / MathF.Max(d, 1e-3f));
        Transform.Position = new Vector3(p.X + step.X, y, p.Z + step.Z);
        Transform.Rotation = Quat.LookRotation(flat / d, Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        if (shadow is null) return;
        bool riding = Transform.Parent?.GameObject.GetComponent<PlayerManager>() is not null;
        if (shadow.GameObject.ActiveSelf == riding) shadow.GameObject.SetActive(!riding);
        if (riding) return;
        var p = Transform.Position;
        shadow.Position = new Vector3(p.X, 0.03f, p.Z);
        shadow.Rotation = Quat.Euler(90, 0, 0);
    }
}
