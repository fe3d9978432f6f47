namespace Engine;

/// <summary>A pointer event as the UI event system delivers it.</summary>
public sealed partial class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Pointer movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }
    public int PointerId { get; set; }
    public bool Dragging { get; set; }
    /// <summary>The object that took the press (the one that gets the release and the click).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The element the pointer is over.</summary>
    public GameObject? PointerEnter { get; set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;

    /// <summary>The object that takes the drag events.</summary>
    public GameObject? PointerDrag { get; set; }
    /// <summary>The topmost raycast-target element under the pointer this frame.</summary>
    public GameObject? Hit { get; set; }
    /// <summary>False once the pointer has moved past the drag threshold since the press.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Wheel notches this frame (positive = up).</summary>
    public float ScrollDelta { get; set; }
    /// <summary>Mouse button (0 = primary, which is also the single touch).</summary>
    public int Button { get; set; }

    internal void ClearUsed() => Used = false;
}
