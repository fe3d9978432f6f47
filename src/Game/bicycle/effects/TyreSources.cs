namespace Game;

public static class TyreSources
{
    /// <summary>The tyres of the bicycle on <paramref name="bike"/>: wheel colliders or jointed sphere wheels; null for neither.</summary>
    public static ITyreSource? For(GameObject bike, bicycle_code? wheelColliderBike = null)
    {
        if ((wheelColliderBike ?? bike.GetComponent<bicycle_code>()) is { } b) return new WheelColliderTyres(b);
        if (bike.GetComponent<BicycleController>() is { } c) return new JointedTyres(c);
        return null;
    }
}
