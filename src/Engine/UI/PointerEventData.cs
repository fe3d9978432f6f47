namespace Engine;

/// <summary>A pointer event as the UI event system delivers it.</summary>
public sealed partial class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    public int PointerId { get; set; }
    public bool Dragging { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? PointerEnter { get; set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
}
