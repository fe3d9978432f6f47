namespace Game.Modes.Toonish;

/// <summary>Turns its object about its own axes by <see cref="speed"/> × <see cref="Direct"/> degrees every frame.</summary>
public sealed class Rotate1 : Component
{
    public float speed = 1f;
    public Vector3 Direct = Vector3.UnitY;

    protected override void Update() => Transform.Rotate(Direct * speed);
}

/// <summary>
/// Spins a wheel or a fan about its own <see cref="axis"/> at <see cref="degreesPerSecond"/>. A crash in
/// the cartoon levels switches every one of them off, so the whole street freezes at once.
/// </summary>
public sealed class Rotate : Component
{
    public Vector3 axis = Vector3.UnitX;
    public float degreesPerSecond = 360f;

    protected override void Update() => Transform.Rotate(axis, degreesPerSecond * Time.DeltaTime);
}
