namespace Game.Modes.OpenWorld;

/// <summary>The minimap route, as the open world's manager sets it up.</summary>
public interface IMinimapRoute
{
    Transform? StartPoint { get; set; }
    Transform? Destination { get; set; }
}
