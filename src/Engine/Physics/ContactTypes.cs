namespace Engine;

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float impulse, Collider? thisCollider = null, Collider? otherCollider = null)
    {
        Point = point;
        Normal = normal;
        Impulse = impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards the one receiving the call.</summary>
    public Vector3 Normal { get; }
    /// <summary>Normal impulse the solver applied at this point during the step.</summary>
    public float Impulse { get; }
    public Collider? ThisCollider { get; }
    public Collider? OtherCollider { get; }

    public override string ToString() => $"ContactPoint({Point}, n {Normal}, impulse {Impulse})";
}

/// <summary>
/// A contact between two 3D colliders as one side sees it: everything refers to the other side,
/// except the contact points, whose normals point towards the receiving side.
/// </summary>
public sealed partial class Collision
{
    private readonly ContactPoint[] contacts;

    internal Collision(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] contacts)
    {
        Collider = other;
        Rigidbody = otherBody is { } b && b.IsActiveAndEnabled ? b : null;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        this.contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
    /// <summary>
    /// Velocity of the other side relative to this one at the first contact point, taken before the
    /// step that resolved the contact (so on enter it is the impact speed).
    /// </summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total impulse the contact applied to this side during the step.</summary>
    public Vector3 Impulse { get; }
    public int ContactCount => contacts.Length;
    public IReadOnlyList<ContactPoint> Contacts => contacts;
    public ContactPoint GetContact(int index) => contacts[index];
    public string Tag => Collider.Tag;
    public bool CompareTag(string tag) => Collider.CompareTag(tag);

    public override string ToString() => $"Collision with {Collider} ({contacts.Length} points)";
}

/// <summary>A contact between two 2D colliders as one side sees it (see <see cref="Collision"/>).</summary>
public sealed partial class Collision2D
{
    internal Collision2D(Collider2D self, Collider2D other, Vector2 relativeVelocity, Vector2[] points, Vector2 normal)
    {
        OtherCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        this.points = points;
        Normal = normal;
    }

    private readonly Vector2[] points;

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The collider receiving the call.</summary>
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the other side relative to this one when the contact began.</summary>
    public Vector2 RelativeVelocity { get; }
    /// <summary>Normal pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; }
    public IReadOnlyList<Vector2> ContactPoints => points;
    public int ContactCount => points.Length;

    public override string ToString() => $"Collision2D with {Collider}";
}
