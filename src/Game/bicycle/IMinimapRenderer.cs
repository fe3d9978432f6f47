namespace Game;

/// <summary>The minimap view of a riding scene.</summary>
public interface IMinimapRenderer
{
    /// <summary>The camera whose picture the minimap shows.</summary>
    Camera? CameraToShow { get; set; }
}
