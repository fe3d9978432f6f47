namespace Game.Modes.Puzzle;

/// <summary>
/// The board record on a level's "Tiles" object. <see cref="mapSize"/>, <see cref="tileSize"/>,
/// <see cref="pixelsToUnits"/>, <see cref="level"/> and <see cref="tiles"/> are read while playing; the
/// rest serves level authoring.
/// </summary>
public sealed class Board : Component
{
    /// <summary>The level the board was built from: the start of the board model the rules run on.</summary>
    public Game.Modes.Puzzle.PuzzleLevelData? level;

    /// <summary>Columns, rows.</summary>
    public Vector2 mapSize = new(3, 3);
    /// <summary>Cell size in pixels of the board art.</summary>
    public Vector2 tileSize = new(128, 128);
    public int pixelsToUnits = 100;

    // authoring only
    public Texture2D? texture2D;
    public Vector2 tilePadding;
    public Vector2 gridSize;
    public Texture2D[] spriteReferences = Array.Empty<Texture2D>();
    public int tileID;
    public Vector2 screenBounds;
    /// <summary>The tile objects in the level's tile order, so tile i of the model is tiles[i].</summary>
    public GameObject[] tiles = Array.Empty<GameObject>();
    public Texture2D? boardSprite;
}
