using System.Globalization;

namespace Game;

/// <summary>How a themed button looks.</summary>
public enum ButtonStyle
{
    /// <summary>The main call to action: warm orange, dark text.</summary>
    Primary,
    /// <summary>Teal, white text.</summary>
    Secondary,
    /// <summary>Red, for leaving and refusing.</summary>
    Danger,
    /// <summary>Transparent with a light outline.</summary>
    Ghost,
    /// <summary>Gold, for coins and rewards.</summary>
    Gold,
    /// <summary>Dark card colour, for tiles and small controls.</summary>
    Card,
}
