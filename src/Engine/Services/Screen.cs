namespace Engine;

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>The window (or, headless, the virtual screen) in pixels, and its orientation.</summary>
public sealed class ScreenState
{
    internal ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
        Orientation = width >= height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ScreenOrientation Orientation { get; private set; }
    public bool NeverSleep { get; set; }
    /// <summary>Raised when the orientation changes; the window backend turns the window.</summary>
    public event Action<ScreenOrientation>? OrientationChanged;

    /// <summary>The layout size the UI is designed against for the current orientation.</summary>
    public Vector2 ReferenceResolution => Orientation == ScreenOrientation.Landscape ? new(1280, 720) : new(720, 1280);

    public void SetOrientation(ScreenOrientation o)
    {
        if (o == Orientation) return;
        Orientation = o;
        bool wantWide = o == ScreenOrientation.Landscape;
        if ((Width >= Height) != wantWide) (Width, Height) = (Height, Width);
        OrientationChanged?.Invoke(o);
    }

    /// <summary>Called by the window backend when the window is resized.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Converts a point given in reference pixels from the top-left corner into screen pixels (origin bottom-left).</summary>
    public Vector2 FromReferenceTopLeft(float x, float y)
    {
        var r = ReferenceResolution;
        return new Vector2(x * Width / r.X, Height - y * Height / r.Y);
    }
}

/// <summary>Static view of the running engine's screen.</summary>
public static class Screen
{
    private static ScreenState S => Runtime.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.SetOrientation(value); }
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }
}
