namespace Game.Modes.ParkingJam;

/// <summary>Game-wide tunables: the body palette and the hit shake.</summary>
public sealed class GameConfigurations
{
    public float maxSpeed = 18f;
    public float acceleration = 45f;
    public Color[] bodyColors = Array.Empty<Color>();
    public CollisionData[] collisionData = Array.Empty<CollisionData>();

    public float MaxSpeed => maxSpeed;
    public float Acceleration => acceleration;
    public int ColorsCount => bodyColors.Length;
    public CollisionData[] CollisionData => collisionData;

    /// <summary>The palette entry, or opaque white for an index outside the palette.</summary>
    public Color GetMovableBodyColor(int index) => index >= 0 && index < bodyColors.Length ? bodyColors[index] : Color.White;

    /// <summary>A palette entry chosen uniformly (white when the palette is empty).</summary>
    public Color GetRandomMovableBodyColor()
    {
        if (bodyColors.Length == 0) return Color.White;
#pragma warning disable RS0030 // outside a running engine (tools, tests of the data) any colour will do
        int i = Runtime.CurrentOrNull is { } rt ? rt.Random.Next(bodyColors.Length) : Random.Shared.Next(bodyColors.Length);
#pragma warning restore RS0030
        return bodyColors[i];
    }
}
