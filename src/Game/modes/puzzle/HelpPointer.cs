namespace Game.Modes.Puzzle;

/// <summary>Keeps a help screen's pointing hand over a board cell, wherever the camera puts the board.</summary>
public sealed class HelpPointer : Component
{
    public int column, row;
    public RectTransform? hand;
    private float clock;

    protected override void LateUpdate()
    {
        var manager = PuzzleGameManager.instance;
        var cam = Camera.Main;
        if (hand is null || manager is null || cam is null || hand.Canvas is not { } canvas) return;
        var size = PuzzleGameManager.tileSize;
        var world = new Vector3(manager.boardInitX + size.X * (column + 0.5f), manager.boardInitY - size.Y * (row + 0.5f), 0f);
        var screen = cam.WorldToScreenPoint(world);
        float scale = canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
        clock += Time.UnscaledDeltaTime;
        float bob = MathF.Sin(clock * 5f) * 10f;
        // the hand hangs below and right of the cell centre, pointing up at it
        hand.AnchorMin = hand.AnchorMax = Vector2.Zero;
        hand.AnchoredPosition = new Vector2(screen.X / scale + 30f, screen.Y / scale - 60f + bob);
    }
}
