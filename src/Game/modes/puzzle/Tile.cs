namespace Game.Modes.Puzzle;

/// <summary>
/// A square tile of the board: a piece of track with up to two openings (or a solid blocker). It shows
/// what the board model says: it slides when the manager moves it, turns a quarter clockwise when
/// tapped (if rotatable), fades and grows in when the level appears, and is thrown off the board when
/// the level is won and it was not on the track.
/// </summary>
public sealed class Tile : Component
{
    public const string TileTag = "Tile";

    /// <summary>Authoring label (straight, curve, start, goal, solid).</summary>
    public string type = "";
    public bool isStartTile, isGoalTile;
    public bool isFixed;
    public bool isSolid;
    public bool isRotatable;
    /// <summary>The tile's number in the level (and in the board model).</summary>
    public int index;
    public int row, column;
    public bool rotating;
    public GameObject? connectionPoint1, connectionPoint2;
    /// <summary>On the finished track (set by the manager from the board model).</summary>
    public bool connected;
    /// <summary>Degrees per second of a turn.</summary>
    public float rotationSpeed = 900f;
    public bool scaleAnim;
    public float randomTime, timer;
    public Rigidbody2D? rb;
    public float rotation, targetZ;
    /// <summary>The tile's picture (the sprite that fades and grows in).</summary>
    public MeshRenderer? art;

    /// <summary>Sliding speed in world units per second.</summary>
    public static float movSpeed = 15f;

    /// <summary>Below this height a thrown tile stops falling.</summary>
    public const float FloorY = -20f;

    private bool released;
    private bool passable;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        if (!isSolid)
        {
            connectionPoint1 = Transform.Find(ConnectionPoint.FirstName)?.GameObject;
            if (!isStartTile && !isGoalTile) connectionPoint2 = Transform.Find(ConnectionPoint.SecondName)?.GameObject;
        }
        if (!isStartTile && !isGoalTile && art is not null)
        {
            SetArtColor(new Color(1, 1, 1, 0));
            art.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
            randomTime = Rand.Range(0.2f, 0.6f);
        }
    }

    /// <summary>Starts a quarter turn clockwise.</summary>
    public void BeginRotation()
    {
        rotation = Transform.EulerAngles.Z;
        targetZ = rotation - 90f;
        rotating = true;
    }

    public Vector2 getConnectionPoint1Pos()
    {
        var p = connectionPoint1 is not null ? connectionPoint1.Transform.Position : Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (rotating)
        {
            float step = rotationSpeed * dt;
            if (targetZ < rotation - step)
            {
                rotation -= step;
                SetZ(rotation);
            }
            else
            {
                SetZ(targetZ);
                rotating = false;
            }
        }

        Appear(dt);

        var manager = PuzzleGameManager.instance;
        if (manager is not null && manager.goalAchieved && rb is not null) ThrowOff();
        if (released && rb is not null && Transform.Position.Y < FloorY)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, FloorY, p.Z);
            Destroy(rb);
            rb = null;
        }
    }

    private void SetZ(float z)
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, z);
    }

    private void Appear(float dt)
    {
        if (art is null) return;
        var s = art.Transform.LocalScale;
        if (s.X >= 1f && s.Y >= 1f) return;
        if (!scaleAnim)
        {
            timer += dt;
            if (timer > randomTime)
            {
                SetArtColor(Color.White);
                scaleAnim = true;
            }
            return;
        }
        float grow = 3f * dt;
        var next = new Vector3(MathF.Min(1f, s.X + grow), MathF.Min(1f, s.Y + grow), 1f);
        art.Transform.LocalScale = next;
        if (next.X >= 1f && next.Y >= 1f)
        {
            art.Transform.LocalScale = Vector3.One;
            scaleAnim = false;
        }
    }

    /// <summary>After the goal: every collider lets the ball through; tiles off the track fly away.</summary>
    private void ThrowOff()
    {
        if (!passable)
        {
            passable = true;
            foreach (var c in GetComponents<Collider2D>()) c.IsTrigger = true;
        }
        if (connected || released || isStartTile || isGoalTile || rb is null || rb.BodyType != BodyType2D.Kinematic) return;
        released = true;
        // drawn in front of the board while it falls
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, -1f);
        rb.BodyType = BodyType2D.Dynamic;
        rb.Constraints = RigidbodyConstraints2D.None;
        float h = Rand.Range(2f, 6f);
        float v = Rand.Range(4f, 8f);
        if (p.X > 0f) h = -h;
        rb.AddForce(new Vector2(h, v), ForceMode2D.Impulse);
        // a full turn a second, the way the thrown tile tumbles
        rb.AngularVelocity = 360f;
    }

    internal void SetArtColor(Color c)
    {
        if (art?.Material is { } m) m.Color = c;
    }
}
