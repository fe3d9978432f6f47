using System.Globalization;
using Game.Content;

namespace Game.Platform;

/// <summary>Who closes full-screen ads.</summary>
public enum AdViewer
{
    /// <summary>The simulator plays the viewer: ads close themselves (headless runs).</summary>
    Auto,
    /// <summary>The player closes ads with the overlay's close button (windowed runs).</summary>
    Player,
}
