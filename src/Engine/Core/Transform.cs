/*
 * Holds the local pose and the parent/child links that form the scene graph, and works out world
 * poses from them on demand. Setters store local values and call MarkDirty, which flags the
 * subtree; the next world read goes through Refresh, which brings the ancestors up to date first
 * and caches the result. World-space setters convert into the parent's space and end in the local
 * setters. The hierarchy methods keep the parent field, the matching child or root list and the
 * SceneStructure count in step.
 */
namespace Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. y up, x right, z forward,
/// left-handed; a positive heading turns +z towards +x and a positive pitch turns +z towards -y.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, which GetSiblingIndex, Find and FindDeep depend on.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Invariant: when this is true, it is true for all descendants too. MarkDirty relies on that
    /// to stop early.
    /// </summary>
    private bool worldDirty = true;
    /// <summary>
    /// Separate from worldDirty, so the matrix inversion is paid for only when WorldToLocalMatrix
    /// is read.
    /// </summary>
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    /// <summary>
    /// Cached beside the matrix because the matrix also carries scale, so a rotation could not be
    /// read straight from it.
    /// </summary>
    private Quaternion worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent { get => parent; set => SetParent(value, true); }
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];

    /// <summary>Raised whenever this transform or an ancestor moves; cheap observers (render caches) use it.</summary>
    internal int Version { get; private set; }

    // ---- local pose ----------------------------------------------------------------------------

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on the way in, since Refresh and the inverse rotations expect a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    // ---- world pose ----------------------------------------------------------------------------

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // Under a parent at (10,0,0) with scale 2 and no rotation, setting (12,0,0) stores the
        // local position (1,0,0).
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the local part is inverse(parent) * world.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Approximate world scale (exact when no ancestor is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>
    /// The axis setters build a whole new rotation from the given direction; the current one,
    /// including any twist about that axis, is not carried over.
    /// </summary>
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Quat.FromToRotation(Vector3.UnitY, value); }
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Quat.LookRotation(value, Vector3.UnitY); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so the subtree is marked once instead of twice; that bypasses
        // the property, hence the normalizing here.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- conversions ---------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector into world space with rotation and scale, but no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    // ---- motion --------------------------------------------------------------------------------

    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        // The right-hand factor acts first: localRotation * q turns about the object's own axes,
        // while q * Rotation turns about the world axes.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same amount. At (2,0,0),
        // 180 degrees about y through the origin gives (-2,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy -----------------------------------------------------------------------------

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so parenting to oneself is refused too. It runs before
        // anything changes, so a throw leaves the hierarchy intact.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        // World pose and active state depend on the old parent, so they must be read before the
        // links change.
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;

        // A linked transform is listed in one place: its parent's children, or its scene's roots
        // when it has no parent.
        if (parent is not null) parent.children.Remove(this);
        else GameObject.scene.RemoveRoot(GameObject);
        SceneStructure.Changed();

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // Comes after the removal above, which needs the old scene to find the right root
            // list.
            if (newParent.GameObject.scene != GameObject.scene) MoveToScene(newParent.GameObject.scene);
        }
        else
        {
            GameObject.scene.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            localPosition = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            localRotation = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            // Dividing by the new parent's world scale keeps the size: world scale 6 under a
            // parent of 3 becomes local 2. With no parent the divisor is 1.
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Needed even when the local pose is kept, because the same local values now give another
        // world pose.
        MarkDirty();

        bool nowActive = GameObject.ActiveInHierarchy;
        var runtime = Runtime.CurrentOrNull;
        // Lifecycle is told only if the move flipped the active state, and only in a loaded scene
        // with an engine running.
        if (runtime is not null && GameObject.scene.IsLoaded && wasActive != nowActive)
        {
            if (nowActive) runtime.Lifecycle.Activate(GameObject);
            else runtime.Lifecycle.Deactivate(GameObject);
        }
    }

    /// <summary>
    /// Only adds links: it does not remove this from an earlier list, change its scene or keep the
    /// world pose. The caller must pass a transform that is not listed elsewhere.
    /// </summary>
    internal void AttachTo(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        SceneStructure.Changed();
        MarkDirty();
    }

    /// <summary>
    /// Unlinks this transform from its list but leaves its own children attached. The parent is
    /// cleared last because it decides which list to remove from.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (parent is not null) parent.children.Remove(this);
        else GameObject.scene.RemoveRoot(GameObject);
        SceneStructure.Changed();
        parent = null;
    }

    /// <summary>
    /// Changes the scene of the whole subtree; the root lists are left to the caller.
    /// </summary>
    private void MoveToScene(Scene scene)
    {
        GameObject.scene = scene;
        foreach (var c in children) c.MoveToScene(scene);
    }

    internal void SetSceneRecursive(Scene scene) => MoveToScene(scene);

    public int GetSiblingIndex() => parent is null ? GameObject.scene.roots.IndexOf(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is null) return;
        // Removed before inserting, so the index counts the remaining siblings. Of four, three
        // remain, and int.MaxValue clamps to 3, which appends. Without a parent the method returns
        // earlier.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneStructure.Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path such as "root/Hips/Spine" (one name is a direct child).</summary>
    public Transform? Find(string path)
    {
        // walks the path piece by piece without cutting it into strings: animation and IK look bones up every frame
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Empty pieces are skipped, so "a//b" and "/a/b" act like "a/b". An empty path returns
            // this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first child with exactly this name, case included, and never backtracks to
            // a later one of the same name if the rest of the path fails.
            foreach (var c in t.children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // ---- caching -------------------------------------------------------------------------------

    private void MarkDirty()
    {
        Version++;
        // Already dirty means the descendants are too, so repeated moves between two reads do not
        // walk the subtree again.
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // Vectors multiply from the left here, so scale applies first, then rotation, then
        // translation, and the parent's matrix last.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's property refreshes it first, recursively up to the root, so a
            // clean transform has only clean ancestors.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
    }

    /// <summary>
    /// With a divisor near zero the value is returned undivided, so SetParent stores no infinite or
    /// NaN scale under a flattened parent: 6 over 0 stays 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

public enum Space { World, Self }
