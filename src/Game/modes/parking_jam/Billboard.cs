namespace Game.Modes.ParkingJam;

/// <summary>Keeps a flat object (an emoji bubble) facing the camera.</summary>
public sealed class Billboard : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is not null) Transform.Rotation = cam.Transform.Rotation;
    }
}
