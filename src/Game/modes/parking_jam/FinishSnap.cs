namespace Game.Modes.ParkingJam;

/// <summary>Progress of a car's way out: the stage, the pose when the stage began and the road's end point.</summary>
public struct FinishSnap
{
    public int stage;
    public Vector3 position;
    public Vector3 euler;
    public Vector3 finishPosition;

    public void Save(int stage, Vector3 position, Vector3 euler)
    {
        this.stage = stage;
        this.position = position;
        this.euler = euler;
    }
}
