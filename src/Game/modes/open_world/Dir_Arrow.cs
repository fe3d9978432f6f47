namespace Game.Modes.OpenWorld;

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
