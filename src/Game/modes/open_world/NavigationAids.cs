using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>
/// A beam over a checkpoint: its head rises one unit for every ten units the rider is away, within
/// <see cref="min"/>..<see cref="max"/>, and it fades out and in with its sprite and particles.
/// </summary>
public sealed class CheckPointLiner : Component
{
    public LineRenderer? line;
    public Transform? pos1;
    public Transform? pos2;
    public float height;
    public float min;
    public float max;
    public Transform? target;
    public ParticleSystem? particle;
    public CanvasGroup? canvasalpha;
    public Image? image;
    public float c_r, c_g, c_b, c_a;

    protected override void Start()
    {
        if (line is not null) line.PositionCount = 2;
        height = max;
    }

    protected override void Update()
    {
        if (line is null || pos1 is null || pos2 is null) return;
        line.SetPosition(0, pos1.Position);
        if (target is null || target.GameObject.IsDestroyed)
        {
            target = null;
            if (GameObject.FindWithTag("Player") is { } player) target = player.Transform;
        }
        if (target is not null)
        {
            float d = Vector3.Distance(Transform.Position, target.Position) / 10f;
            if (d > min && d < max) height = d;
        }
        pos2.LocalPosition = new Vector3(0f, height, 0f);
        line.SetPosition(1, pos2.Position);
    }

    /// <summary>Fades the beam out.</summary>
    public void StartAnimation()
    {
        Remember();
        if (particle is not null) particle.Stop();
        StartCoroutine(Hide());
    }

    /// <summary>Fades the beam in.</summary>
    public void EndAnimation()
    {
        Remember();
        if (particle is not null) particle.Play();
        StartCoroutine(ShowSteps());
    }

    private void Remember()
    {
        if (image is null) return;
        var c = image.Color;
        (c_r, c_g, c_b, c_a) = (c.R, c.G, c.B, c.A);
    }

    private IEnumerator Hide()
    {
        if (canvasalpha is null) yield break;
        while (canvasalpha.Alpha != 0f)
        {
            canvasalpha.Alpha = Math.Clamp(canvasalpha.Alpha - 0.1f, 0f, 1f);
            if (canvasalpha.Alpha < 1e-4f) canvasalpha.Alpha = 0f;
            Step(canvasalpha.Alpha, 1f);
            yield return new WaitForSeconds(0.05f);
        }
        Debug.Log("Hide");
    }

    private IEnumerator ShowSteps()
    {
        if (canvasalpha is null) yield break;
        while (canvasalpha.Alpha != 1f)
        {
            canvasalpha.Alpha = Math.Clamp(canvasalpha.Alpha + 0.1f, 0f, 1f);
            if (canvasalpha.Alpha > 1f - 1e-4f) canvasalpha.Alpha = 1f;
            Step(canvasalpha.Alpha, 0.5f);
            yield return new WaitForSeconds(0.05f);
        }
        Debug.Log("Show");
    }

    private void Step(float alpha, float widthScale)
    {
        if (line is not null) line.StartWidth = line.EndWidth = alpha * widthScale;
        c_a = alpha;
        if (image is not null) image.Color = new Color(c_r, c_g, c_b, alpha);
    }
}

/// <summary>Turns its object about the vertical axis to face the rider (signs over checkpoints).</summary>
public sealed class CheckPointDirection : Component
{
    protected override void Update()
    {
        if (GameObject.FindWithTag("Player") is not { } player) return;
        var p = player.Transform.Position;
        var at = Transform.Position;
        var to = new Vector3(p.X - at.X, 0f, p.Z - at.Z);
        if (to.LengthSquared() < 1e-6f) return;
        Transform.Rotation = Quat.LookRotation(Vector3.Normalize(to), Vector3.UnitY) * Facing;
    }

    /// <summary>Extra turn applied after facing the rider (a world canvas shows its face along −z).</summary>
    public Quaternion Facing = Quaternion.Identity;
}

/// <summary>The arrow over the bicycle: turns towards the nearest destination tagged "finish".</summary>
public sealed class Dir_Arrow : Component
{
    public GameObject? target;

    protected override void OnEnable() => FindTarget();

    private void FindTarget()
    {
        if (target is null || target.IsDestroyed) target = GameObject.FindWithTag("finish");
    }

    protected override void Update()
    {
        FindTarget();
        if (target is null) return;
        // find the nearest destination first, then turn towards it once: turning towards every
        // nearer one in the order the scene lists them would leave the arrow part way between them
        float best = float.PositiveInfinity;
        var at = Transform.Position;
        GameObject? nearest = null;
        foreach (var finish in GameObject.FindGameObjectsWithTag("finish"))
        {
            float d = Vector3.DistanceSquared(finish.Transform.Position, at);
            if (d >= best) continue;
            best = d;
            nearest = finish;
        }
        if (nearest is null) return;
        var p = nearest.Transform.Position;
        var to = new Vector3(p.X - at.X, 0f, p.Z - at.Z);
        if (to.LengthSquared() < 1e-8f) return;
        var look = Quat.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * 50f, 0f, 1f));
    }
}

/// <summary>Scrolls a material's texture sideways (the arrows painted along a route).</summary>
public sealed class ArrowMovement : Component
{
    public Material? material;
    public float scrollSpeed = 0.5f;

    protected override void Start() => material?.SetTextureOffset("_MainTex", Vector2.Zero);

    protected override void Update() => material?.SetTextureOffset("_MainTex", new Vector2(-Time.GameTime * scrollSpeed, 0f));
}

/// <summary>
/// The minimap's track and followers: draws the loop through its own children as a white line and
/// keeps the minimap camera and the rider's marker over the rider.
/// </summary>
public sealed class MiniMap : Component
{
    public LineRenderer? lineRenderer;
    public Transform? TrackPath;
    public GameObject? Player;
    public GameObject? Player1;
    public GameObject? MiniMapCam;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        TrackPath = Transform;
        int n = TrackPath.ChildCount;
        if (lineRenderer is not null && n > 0)
        {
            lineRenderer.PositionCount = n + 1;
            for (int i = 0; i < n; i++)
            {
                var c = TrackPath.GetChild(i).Position;
                lineRenderer.SetPosition(i, new Vector3(c.X, 4f, c.Z));
            }
            lineRenderer.SetPosition(n, lineRenderer.GetPosition(0));
            lineRenderer.StartWidth = lineRenderer.EndWidth = 7f;
            lineRenderer.StartColor = lineRenderer.EndColor = Color.White;
        }
        StartCoroutine(FindPlayer());
    }

    private IEnumerator FindPlayer()
    {
        yield return new WaitForSeconds(1f);
        if (Player is null && GameObject.FindWithTag("Player") is { } p) Player = p;
    }

    private GameObject? riderOf;
    private CyclistAnimController? rider;

    /// <summary>Where the rider is: on his bicycle, or on foot when he has got off.</summary>
    public Vector3 RiderPosition()
    {
        var bike = Player!;
        if (!ReferenceEquals(riderOf, bike))
        {
            riderOf = bike;
            rider = bike.GetComponentInParent<BicycleController>()?.GetComponentInChildren<CyclistAnimController>(true);
        }
        if (rider is { externalCharacter: { IsDestroyed: false, ActiveInHierarchy: true } walker }) return walker.Transform.Position;
        return bike.Transform.Position;
    }

    protected override void Update()
    {
        if (Player is null || Player.IsDestroyed) return;
        var p = RiderPosition();
        foreach (var follower in new[] { MiniMapCam, Player1 })
        {
            if (follower is null || follower.IsDestroyed) continue;
            var at = follower.Transform.Position;
            follower.Transform.Position = new Vector3(p.X, at.Y, p.Z);
        }
    }
}

/// <summary>The minimap of the riding screen that only looks the rider up.</summary>
public sealed class MiniMap1 : Component
{
    public Transform? TrackPath;
    public GameObject? Player;
    public GameObject? Player1;
    public GameObject? MiniMapCam;

    protected override void Start() => StartCoroutine(FindPlayer());

    private IEnumerator FindPlayer()
    {
        yield return new WaitForSeconds(1f);
        if (Player is null && GameObject.FindWithTag("Player") is { } p) Player = p;
    }
}

/// <summary>A pool of inactive copies of a template that grows when every copy is in use.</summary>
public sealed class ObjectPooling : Component
{
    public GameObject? objectToPool;
    public int poolSize = 10;
    public List<GameObject> pooledObjects = new();

    protected override void Start()
    {
        for (int i = 0; i < poolSize; i++) Add();
    }

    private GameObject? Add()
    {
        if (objectToPool is null) return null;
        var copy = Instantiate(objectToPool, Transform);
        copy.SetActive(false);
        pooledObjects.Add(copy);
        return copy;
    }

    public GameObject? GetPooledObject()
    {
        foreach (var o in pooledObjects)
            if (!o.IsDestroyed && !o.ActiveInHierarchy) return o;
        return Add();
    }
}

/// <summary>A checkpoint's answer to the rider: its beam fades out when taken and back in a little later.</summary>
public sealed class CheckPointTaken : Component
{
    public CheckPointLiner? beam;
    public float reopenAfter = 6f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || beam is null || IsInvoking(nameof(Reopen))) return;
        beam.StartAnimation();
        Invoke(nameof(Reopen), reopenAfter);
    }

    public void Reopen() => beam?.EndAnimation();
}
