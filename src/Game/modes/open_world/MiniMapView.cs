namespace Game.Modes.OpenWorld;

/// <summary>The minimap view in the corner of the riding screen: which camera it shows.</summary>
public sealed class MiniMapView : Component, IMinimapRenderer
{
    public Camera? CameraToShow { get; set; }
    /// <summary>The frame drawn round the picture on the riding screen.</summary>
    public GameObject? frame;

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        if (CameraToShow is not null && !CameraToShow.IsDestroyed) CameraToShow.Enabled = on;
        if (frame is not null && !frame.IsDestroyed) frame.SetActive(on);
    }
}
