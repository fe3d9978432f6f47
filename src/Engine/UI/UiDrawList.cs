namespace Engine;

public enum UiDrawKind { Rect, RoundedRect, Sprite, Text, Line, Texture }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Procedural sprite shapes every screen can draw without image files.</summary>
public enum SpriteShape { None, Square, Circle, Ring, Star, Lock, Coin, ArrowRight, ArrowLeft, ArrowUp, ArrowDown, Check, Cross, Play, Pause, Home, Restart, Gear, SpeakerOn, SpeakerOff, Heart, Hand, Joystick, Gift, Video }

/// <summary>
/// One thing the UI asks the renderer to draw, in window pixels with the origin at the top-left
/// corner, y down. Commands are drawn in list order (later on top).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>The unrotated rectangle: top-left corner and size.</summary>
    public float X, Y, Width, Height;
    public Color Color;
    /// <summary>Corner radius in pixels (RoundedRect, also when drawn as an outline).</summary>
    public float Radius;
    /// <summary>Line thickness in pixels: of a Line, and of the border when <see cref="Outline"/> is set.</summary>
    public float Thickness;
    /// <summary>Draw only the border of the Rect or RoundedRect.</summary>
    public bool Outline;
    public SpriteShape Sprite;
    /// <summary>Degrees, clockwise, about the rectangle's centre.</summary>
    public float Rotation;
    public string? Text;
    /// <summary>Final font size in pixels.</summary>
    public float FontSize;
    public TextAnchor Align;
    public bool Wrap;
    /// <summary>Clip rectangle in window pixels (scroll views); Width 0 means none.</summary>
    public float ClipX, ClipY, ClipW, ClipH;
    /// <summary>An engine texture for Kind == Texture.</summary>
    public object? Texture;
    /// <summary>Bold text.</summary>
    public bool Bold;
    /// <summary>
    /// Radial fill of the shape (timers, cooldowns): the part from 12 o'clock clockwise through this
    /// fraction is drawn. 0 means the whole shape.
    /// </summary>
    public float RadialFill;
}

/// <summary>The UI of one frame, filled by the canvases and drawn over the 3D view.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];
    public int Count { get; private set; }
    public ref UiDrawCommand this[int i] => ref items[i];
    public void Clear() => Count = 0;
    /// <summary>Drops the commands from <paramref name="index"/> on.</summary>
    public void RemoveFrom(int index) => Count = Math.Clamp(index, 0, Count);

    public void Add(in UiDrawCommand c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = c;
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => items.AsSpan(0, Count);
}
