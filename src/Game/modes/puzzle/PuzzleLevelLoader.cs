namespace Game.Modes.Puzzle;

/// <summary>Starts the level once the scene runs and hands every frame to the manager's board input.</summary>
public sealed class PuzzleLevelLoader : Component
{
    public Color cameraColor = Color.FromHex("#10262B");

    protected override void Start()
    {
        var cam = Camera.Main;
        if (cam is not null)
        {
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = cameraColor;
        }
        PuzzleGameManager.instance?.LoadLevel();
    }

    protected override void Update() => PuzzleGameManager.instance?.UpdateLevel();
}
