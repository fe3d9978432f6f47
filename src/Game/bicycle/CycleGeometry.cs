namespace Game;

/// <summary>The visible parts the controller animates.</summary>
[Serializable]
public sealed class CycleGeometry
{
    public GameObject? handles, lowerFork, fWheelVisual, RWheel, crank, lPedal, rPedal, fGear, rGear;
}
