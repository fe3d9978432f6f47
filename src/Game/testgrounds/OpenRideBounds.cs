namespace Game;

/// <summary>Puts the active bicycle back at the start when it leaves the ride area or falls below it.</summary>
public sealed class OpenRideBounds : Component
{
    public float halfSize = 190f;
    public float floor = -10f;
    public Vector3 respawnAt;
    public float respawnHeading;
    public int respawns;

    protected override void FixedUpdate()
    {
        var bike = Gameplay.instance?.Bike_InGame;
        if (bike is null || bike.IsDestroyed || !bike.ActiveInHierarchy) return;
        var p = bike.Transform.Position;
        if (MathF.Abs(p.X) <= halfSize && MathF.Abs(p.Z) <= halfSize && p.Y >= floor) return;
        JointedBicycleRig.Place(bike, respawnAt, respawnHeading);
        respawns++;
        Debug.Log($"OpenRideBounds: {bike.Name} left the ride area and is back at the start.");
    }
}
