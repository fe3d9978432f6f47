namespace Game.Modes.OpenWorld;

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
