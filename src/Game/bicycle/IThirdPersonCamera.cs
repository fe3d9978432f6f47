namespace Game;

/// <summary>The third-person camera of the walking rider.</summary>
public interface IThirdPersonCamera
{
    Transform? MainTarget { get; set; }
}
