namespace Game.Modes.Toonish;

/// <summary>Turns its object about its own axes by <see cref="speed"/> × <see cref="Direct"/> degrees every frame.</summary>
public sealed class Rotate1 : Component
{
    public float speed = 1f;
    public Vector3 Direct = Vector3.UnitY;

    protected override void Update() => Transform.Rotate(Direct * speed);
}
