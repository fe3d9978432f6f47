namespace Game;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class ShowcaseSpin : Component
{
    public float DegreesPerSecond = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
