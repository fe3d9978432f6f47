namespace Game.Modes.ParkingJam;

/// <summary>Preview picture of a kind in the level editor (the game never draws it).</summary>
public sealed class EditorTexture
{
    public Texture2D? texture;
    public float horizontalOffset;
    public float verticalOffset;
}
