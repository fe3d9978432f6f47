namespace Game.Modes.Toonish;

/// <summary>
/// Glides its object from <see cref="pointA"/> to <see cref="pointB"/> at <see cref="maxSpeed"/> units
/// per second and rests there; <see cref="Hit"/> holds it where it is.
/// </summary>
public sealed class MovingScript : Component
{
    /// <summary>The last one created.</summary>
    public static MovingScript? instance;

    public Transform? pointA;
    public Transform? pointB;
    public float maxSpeed = 1f;
    public bool Hit;

    private bool placed;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (Hit || pointA is null || pointB is null) return;
        // the glide starts at A; each frame it goes on from where it got to
        if (!placed)
        {
            Transform.Position = pointA.Position;
            placed = true;
        }
        Transform.Position = Vec.MoveTowards(Transform.Position, pointB.Position, maxSpeed * Time.DeltaTime);
    }
}
