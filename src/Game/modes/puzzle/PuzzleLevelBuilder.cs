using System.Globalization;
using Game.Modes.Puzzle;

namespace Game.Modes.Puzzle;

/// <summary>
/// Turns a level file into the level's root object: the board picture, the "Tiles" object with its
/// <see cref="Board"/> record, the tiles with their openings and stars, and the hint markers along
/// the solution's track. The tiles' corner is placed where <see cref="PuzzleGameManager.AdjustBoardSize"/>
/// puts it, so the ball, which is placed before the fit, starts on the start tile.
/// </summary>
public static class PuzzleLevelBuilder
{
    public const float StarZ = -0.1f;
    public const float HintZ = -0.2f;
    public const float BoardZ = 1.5f;
    /// <summary>Radius of an opening's trigger, as a share of the cell.</summary>
    public const float OpeningRadius = 0.08f;

    public static GameObject Build(PuzzleLevelData level)
    {
        var root = new GameObject("Level " + (level.Index + 1).ToString("00", CultureInfo.InvariantCulture));
        float s = level.TileSize / (float)level.PixelsToUnits;
        var cell = new Vector2(s, s);

        // the board picture, scaled to the board
        float d = PuzzleGameManager.BoardImageUnits - 2f * PuzzleGameManager.boardBorderWidth;
        float sx = level.Columns * s / d, sy = level.Rows * s / d;
        var image = PuzzleArt.Sprite(root.Transform, "board-image", PuzzleArt.BoardImage(level.Columns, level.Rows),
            new Vector2(PuzzleGameManager.BoardImageUnits, PuzzleGameManager.BoardImageUnits), BoardZ);
        image.SharedMaterial!.Queue = RenderQueue.Opaque;
        image.Transform.LocalScale = new Vector3(sx, sy, 1f);
        float bx = PuzzleGameManager.BoardImageUnits * sx, by = PuzzleGameManager.BoardImageUnits * sy;

        var tilesRoot = new GameObject("Tiles", root.Transform);
        tilesRoot.Transform.LocalPosition = new Vector3(sx * PuzzleGameManager.boardBorderWidth - bx * 0.5f, by * 0.5f - sy * PuzzleGameManager.boardBorderWidth, 0f);
        var record = tilesRoot.AddComponent<Board>();
        record.mapSize = new Vector2(level.Columns, level.Rows);
        record.tileSize = new Vector2(level.TileSize, level.TileSize);
        record.pixelsToUnits = level.PixelsToUnits;
        record.level = level;

        new GameObject("Board", tilesRoot.Transform) { Tag = PuzzleGameManager.BoardTag };

        var made = new List<GameObject>();
        for (int i = 0; i < level.Tiles.Count; i++) made.Add(BuildTile(tilesRoot.Transform, level.Tiles[i], i, cell));
        record.tiles = made.ToArray();

        BuildHint(tilesRoot.Transform, level, cell);
        return root;
    }

    internal static Vector3 CellCentre(Cell c, Vector2 cell, float z = 0f)
        => new(cell.X * (c.Column + 0.5f), -cell.Y * (c.Row + 0.5f), z);

    internal static Quaternion Turned(int quarterTurns) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -quarterTurns * MathF.PI / 2f);

    private static GameObject BuildTile(Transform parent, PuzzleTileData data, int index, Vector2 cell)
    {
        var go = new GameObject(Tile.TileTag, parent) { Tag = Tile.TileTag };
        go.Transform.LocalPosition = CellCentre(data.Cell, cell);
        go.Transform.LocalRotation = Turned(data.Turns);

        var tile = go.AddComponent<Tile>();
        tile.index = index;
        tile.type = PuzzleLevelFile.KindName(data.Kind);
        tile.isStartTile = data.Kind == PuzzleTileKind.Start;
        tile.isGoalTile = data.Kind == PuzzleTileKind.Goal;
        tile.isSolid = data.Kind == PuzzleTileKind.Solid;
        tile.isFixed = data.Fixed;
        tile.isRotatable = data.Rotatable;
        tile.row = data.Cell.Row;
        tile.column = data.Cell.Column;

        // child 0: the picture; child 1 (the first opening) gives the ball its heading on a start tile
        tile.art = PuzzleArt.Sprite(go.Transform, "art", PuzzleArt.TileFace(data.Kind, data.Fixed, data.Rotatable), cell * 0.98f);

        var box = go.AddComponent<BoxCollider2D>();
        box.Size = cell;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = BodyType2D.Kinematic;

        var openings = Sides.BaseOpenings(data.Kind);
        for (int i = 0; i < openings.Length; i++)
        {
            var cp = new GameObject(i == 0 ? ConnectionPoint.FirstName : ConnectionPoint.SecondName, go.Transform) { Tag = ConnectionPoint.PointTag };
            var (dc, dr) = Sides.Step(openings[i]);
            cp.Transform.LocalPosition = new Vector3(dc * cell.X * 0.5f, -dr * cell.Y * 0.5f, 0f);
            var c = cp.AddComponent<CircleCollider2D>();
            c.Radius = cell.X * OpeningRadius;
            c.IsTrigger = true;
            cp.AddComponent<ConnectionPoint>();
        }

        if (data.Star)
        {
            var star = PuzzleArt.Sprite(tile.art.Transform, "star", PuzzleArt.StarPickup, cell * 0.5f, StarZ);
            star.GameObject.Tag = Ball.StarTag;
            var c = star.GameObject.AddComponent<CircleCollider2D>();
            c.Radius = cell.X * 0.15f;
            c.IsTrigger = true;
        }
        return go;
    }

    /// <summary>The hint object: its markers are made when a hint is asked for, from the board as it stands then.</summary>
    private static void BuildHint(Transform parent, PuzzleLevelData level, Vector2 cell)
    {
        var hintGo = new GameObject("Hint", parent);
        hintGo.Transform.LocalPosition = new Vector3(0, 0, PuzzleLevelBuilder.HintZ);
        var hint = hintGo.AddComponent<PuzzleHint>();
        hint.cellSize = cell;
        BuildHintMarkers(hintGo.Transform, level.Hint, cell);
    }

    /// <summary>One marker per cell of a finished track, showing the piece the cell needs; all start unlit.</summary>
    public static List<Transform> BuildHintMarkers(Transform hintRoot, IReadOnlyList<Cell> path, Vector2 cell)
    {
        var made = new List<Transform>();
        for (int i = 0; i < path.Count; i++)
        {
            var here = path[i];
            var mask = Side.None;
            if (i > 0) mask |= Sides.Towards(here.Column, here.Row, path[i - 1].Column, path[i - 1].Row);
            if (i < path.Count - 1) mask |= Sides.Towards(here.Column, here.Row, path[i + 1].Column, path[i + 1].Row);
            var kind = i == 0 ? PuzzleTileKind.Start : i == path.Count - 1 ? PuzzleTileKind.Goal
                : (mask == (Side.North | Side.South) || mask == (Side.East | Side.West)) ? PuzzleTileKind.Straight : PuzzleTileKind.Curve;
            int turns = Math.Max(0, Sides.TurnsFor(kind, mask));
            var marker = PuzzleArt.Sprite(hintRoot, "marker " + (i + 1).ToString(CultureInfo.InvariantCulture), PuzzleArt.HintGhost(kind), cell * 0.92f);
            marker.Transform.LocalPosition = CellCentre(here, cell);
            marker.Transform.LocalRotation = Turned(turns);
            marker.SharedMaterial!.Color = Color.Clear;
            made.Add(marker.Transform);
        }
        return made;
    }

    /// <summary>A frame round a cell of the board, for the hint's next move; unlit.</summary>
    public static Transform BuildMoveMarker(Transform hintRoot, string name, Cell at, Vector2 cell, float scale)
    {
        var marker = PuzzleArt.Sprite(hintRoot, name, PuzzleArt.MoveFrame, cell * scale);
        marker.Transform.LocalPosition = CellCentre(at, cell, -0.05f);
        marker.SharedMaterial!.Color = Color.Clear;
        return marker.Transform;
    }

    /// <summary>The ball template: the ball's picture and shadow, its trigger, a kinematic body and its rolling sound.</summary>
    public static GameObject BuildBall()
    {
        var go = new GameObject("Ball");
        var ball = go.AddComponent<Ball>();
        var shadow = PuzzleArt.Sprite(go.Transform, "shadow", Textures.SoftCircle(), new Vector2(0.7f, 0.7f), 0.05f, new Color(0, 0, 0, 0.45f));
        shadow.Transform.LocalPosition = new Vector3(0.06f, -0.08f, 0.05f);
        var art = PuzzleArt.Sprite(go.Transform, "art", PuzzleArt.Ball, new Vector2(0.56f, 0.56f));
        ball.art = art.Transform;
        ball.radius = 0.28f;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.2f;
        c.IsTrigger = true;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = BodyType2D.Kinematic;
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = PuzzleSounds.Rolling;
        audio.Loop = true;
        audio.PlayOnAwake = false;
        audio.Volume = 0.45f;
        return go;
    }
}
