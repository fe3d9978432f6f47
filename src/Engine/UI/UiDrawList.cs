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

/// <summary>
/// The UI of one frame, filled by the canvases and drawn over the 3D view. Each canvas opens a layer
/// (<see cref="BeginLayer"/>). <see cref="Track"/> compares a frame's commands with the previous
/// frame's, layer by layer, and keeps for every command the frame in which it last changed, so a
/// renderer can keep what has stood still for a few frames as a ready picture instead of drawing it
/// again (<see cref="ChangedFrame"/>). Nothing here allocates per frame once the list has grown.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];
    private long[] changed = new long[256];
    private int[] textureVersions = new int[256];
    private readonly List<Layer> layers = new();

    // the previous tracked frame
    private UiDrawCommand[] previous = new UiDrawCommand[256];
    private long[] previousChanged = new long[256];
    private int[] previousTextureVersions = new int[256];
    private readonly List<Layer> previousLayers = new();
    private long trackedFrame = long.MinValue;

    /// <summary>A run of commands one owner (a canvas) drew, from <see cref="Start"/> to the next layer.</summary>
    public readonly record struct Layer(object? Key, int Start);

    public int Count { get; private set; }
    public ref UiDrawCommand this[int i] => ref items[i];

    public void Clear()
    {
        Count = 0;
        layers.Clear();
    }

    /// <summary>Drops the commands from <paramref name="index"/> on (and the layers that began there).</summary>
    public void RemoveFrom(int index)
    {
        Count = Math.Clamp(index, 0, Count);
        while (layers.Count > 0 && layers[^1].Start >= Count) layers.RemoveAt(layers.Count - 1);
    }

    public void Add(in UiDrawCommand c)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref changed, items.Length);
            Array.Resize(ref textureVersions, items.Length);
        }
        items[Count++] = c;
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => items.AsSpan(0, Count);

    /// <summary>
    /// The commands added from now on belong to <paramref name="key"/>'s layer (a canvas, a notice):
    /// commands are matched with the previous frame's inside the same layer, so one canvas growing or
    /// shrinking leaves the others' commands unchanged.
    /// </summary>
    public void BeginLayer(object key)
    {
        if (layers.Count > 0 && layers[^1].Start == Count) layers.RemoveAt(layers.Count - 1);
        layers.Add(new Layer(key, Count));
    }

    /// <summary>The layers as tracked (commands before the first one form a layer without a key).</summary>
    public IReadOnlyList<Layer> Layers => layers;

    /// <summary>Where layer <paramref name="index"/> ends (exclusive).</summary>
    public int LayerEnd(int index) => index + 1 < layers.Count ? layers[index + 1].Start : Count;

    /// <summary>The frame in which command <paramref name="index"/> last changed (as of the last <see cref="Track"/>).</summary>
    public long ChangedFrame(int index) => changed[index];

    /// <summary>
    /// Compares this frame's commands with those of the last tracked frame, layer by layer and place by
    /// place, and stamps each command with the frame its content last changed (this one for anything
    /// new or different: another text, colour, size, clip, or a texture whose pixels changed). Call it
    /// once per drawn frame, after the list is complete.
    /// </summary>
    public void Track(long frame)
    {
        if (frame == trackedFrame) return;
        trackedFrame = frame;
        if (layers.Count == 0 || layers[0].Start > 0) layers.Insert(0, new Layer(null, 0));
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            int end = LayerEnd(li);
            int pStart = -1, pCount = 0;
            for (int pi = 0; pi < previousLayers.Count; pi++)
            {
                if (!ReferenceEquals(previousLayers[pi].Key, layer.Key)) continue;
                pStart = previousLayers[pi].Start;
                pCount = (pi + 1 < previousLayers.Count ? previousLayers[pi + 1].Start : previousCount) - pStart;
                break;
            }
            for (int i = layer.Start; i < end; i++)
            {
                int version = items[i].Texture is Texture2D t ? t.Version : 0;
                textureVersions[i] = version;
                int k = i - layer.Start;
                bool same = k < pCount && version == previousTextureVersions[pStart + k] && Same(items[i], previous[pStart + k]);
                changed[i] = same ? previousChanged[pStart + k] : frame;
            }
        }
        // keep this frame for the next comparison
        if (previous.Length < items.Length)
        {
            previous = new UiDrawCommand[items.Length];
            previousChanged = new long[items.Length];
            previousTextureVersions = new int[items.Length];
        }
        Array.Copy(items, previous, Count);
        Array.Copy(changed, previousChanged, Count);
        Array.Copy(textureVersions, previousTextureVersions, Count);
        previousCount = Count;
        previousLayers.Clear();
        previousLayers.AddRange(layers);
    }

    private int previousCount;

    /// <summary>Whether two commands draw the same pixels.</summary>
    public static bool Same(in UiDrawCommand a, in UiDrawCommand b) =>
        a.Kind == b.Kind && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height && a.Color.Equals(b.Color)
        && a.Radius == b.Radius && a.Thickness == b.Thickness && a.Outline == b.Outline && a.Sprite == b.Sprite && a.Rotation == b.Rotation
        && a.FontSize == b.FontSize && a.Align == b.Align && a.Wrap == b.Wrap && a.Bold == b.Bold && a.RadialFill == b.RadialFill
        && a.ClipX == b.ClipX && a.ClipY == b.ClipY && a.ClipW == b.ClipW && a.ClipH == b.ClipH
        && ReferenceEquals(a.Texture, b.Texture) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
}
