using System.Globalization;
using Game.Content;

namespace Game.Platform;

public enum AdFillMode
{
    /// <summary>Every request fills.</summary>
    Fill,
    /// <summary>No request fills.</summary>
    NoFill,
    /// <summary>A request fills with <see cref="AdUnitBehaviour.FillProbability"/>.</summary>
    Probability,
    /// <summary>Requests wait until a test or tool answers them through the simulator.</summary>
    Manual,
}
