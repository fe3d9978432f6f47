namespace Game;

/// <summary>
/// The edge of a riding scene. When the player's bicycle leaves the area (seen from above) or drops
/// below its floor, it is put back at the last checkpoint it passed, or at the start, the same way a
/// fall into water does: the fade panel, a moment kinematic, then the stored pose.
/// </summary>
public sealed class RideBounds : Component
{
    /// <summary>The riding area seen from above: world x in min.X..max.X, world z in min.Y..max.Y.</summary>
    public Vector2 min, max;
    /// <summary>The lowest height a rider can be at.</summary>
    public float floor;
    /// <summary>How many times the rider was put back (for the log and the tests).</summary>
    public int respawns;

    private bool waiting;

    /// <summary>True from leaving the area until the rider is free again at the checkpoint.</summary>
    public bool PuttingBack => waiting;

    public static RideBounds Add(GameObject host, Vector2 min, Vector2 max, float floor)
    {
        var b = host.AddComponent<RideBounds>();
        b.min = Vector2.Min(min, max);
        b.max = Vector2.Max(min, max);
        b.floor = floor;
        return b;
    }

    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y && p.Y >= floor;

    protected override void FixedUpdate()
    {
        var trigger = BikeTriggerController.instance;
        if (trigger is null || trigger.IsDestroyed || !RigLinks.InRunningScene(trigger)) return;
        var bike = trigger.Player;
        if (bike is null || bike.IsDestroyed) return;
        var deadly = RigLinks.Deadly;
        if (waiting)
        {
            // the put-back holds the body kinematic (the deadly flow flags it); it is over once that ends
            bool busy = deadly is not null ? deadly.IsCycleRespawn : bike.GetComponent<Rigidbody>() is { IsKinematic: true };
            if (busy) return;
            waiting = false;
        }
        // not while the bicycle is held (paused, being put back) or frozen at the finish
        if (bike.GetComponent<Rigidbody>() is { } body && (body.IsKinematic || body.Constraints == RigidbodyConstraints.FreezeAll)) return;
        if (Contains(bike.Transform.Position)) return;

        respawns++;
        waiting = true;
        var at = new Vector3(trigger.PlayerPos_x, trigger.PlayerPos_y, trigger.PlayerPos_z);
        Debug.Log($"The rider left the riding area at {Fmt(bike.Transform.Position)}; back to {Fmt(at)}.");
        if (deadly is null)
        {
            // held from this step on, so it falls no further while the fade comes up
            if (bike.GetComponent<Rigidbody>() is { } held) held.IsKinematic = true;
            trigger.RespwanCycle();
        }
        else if (!deadly.IsCycleRespawn)
        {
            deadly.IsCycleRespawn = true;
            deadly.CollisionType = "Bounds";
            deadly.CycleRespawn();
        }
    }

    private static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})");
}
