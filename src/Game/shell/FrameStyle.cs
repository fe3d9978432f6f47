namespace Game;

/// <summary>The frame families of the shop's bicycles; each has its own tube layout, tyres and bars.</summary>
public enum FrameStyle
{
    /// <summary>Classic diamond frame, level top tube, thin tyres.</summary>
    Road,
    /// <summary>Sloping top tube, thick tubes, wide knobbly tyres, wide flat bar, suspension fork.</summary>
    Mountain,
    /// <summary>Step-through frame, upright bar, mudguards and a front basket.</summary>
    City,
}
