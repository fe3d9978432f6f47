using System.Collections;

namespace Game.Modes.OpenWorld;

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
