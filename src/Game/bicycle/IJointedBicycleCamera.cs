namespace Game;

/// <summary>The follow camera of the jointed bicycle (the rig hub only switches it on and off).</summary>
public interface IJointedBicycleCamera
{
}
