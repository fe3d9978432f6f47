namespace Game.Platform;

/// <summary>A banner size in UI reference pixels (the 1280×720 landscape or 720×1280 portrait layout).</summary>
public readonly record struct AdDimensions(int Width, int Height, string Label)
{
    /// <summary>The standard phone banner.</summary>
    public static AdDimensions Standard => new(320, 50, "Banner 320x50");

    /// <summary>The medium rectangle.</summary>
    public static AdDimensions MediumRectangle => new(300, 250, "Medium rectangle 300x250");

    /// <summary>A banner the full width of the screen, its height chosen for the orientation.</summary>
    public static AdDimensions AnchoredAdaptive(ScreenOrientation orientation, int fullWidth)
    {
        int w = Math.Max(1, fullWidth);
        int h = orientation == ScreenOrientation.Landscape
            ? Math.Clamp((int)MathF.Round(w * 0.05f), 32, 90)
            : Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90);
        return new AdDimensions(w, h, $"Adaptive banner {w}x{h}");
    }
}
