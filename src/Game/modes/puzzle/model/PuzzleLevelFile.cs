using System.Globalization;
using System.Text;
using System.Text.Json;
using Game.Content;

namespace Game.Modes.Puzzle;

/// <summary>
/// Reads and writes the versioned level files in content/puzzle ("level_00.json" … "level_59.json")
/// through the shared content reader. Everything is checked on load; every problem is gathered
/// (each tile, move and help page on its own) and the first is raised with all of them attached.
/// </summary>
public static class PuzzleLevelFile
{
    public const string Format = "puzzle-level";
    public const int LevelCount = 60;
    public const int MinSize = 2, MaxSize = 8;

    public static string FileName(int index) => $"level_{index:00}.json";

    /// <summary>The folder the game reads its levels from (copied next to the executable).</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "puzzle");

    public static string PathOf(int index) => Path.Combine(ContentFolder, FileName(index));

    /// <summary>The puzzle level files as a kind of content, for whole-folder checks.</summary>
    public static readonly ContentSchema Schema = new("puzzle", "level_*.json", (reader, fileName) =>
        Read(reader, fileName, int.TryParse(fileName.AsSpan(6, 2), out int n) ? n : null));

    /// <summary>The name the messages use for a file ("puzzle/level_07.json").</summary>
    public static string Shown(string fileName) => "puzzle/" + fileName;

    /// <summary>Loads level <paramref name="index"/> from the content folder.</summary>
    public static PuzzleLevelData Load(int index) => Load(PathOf(index), index);

    /// <summary>Loads a level file; <paramref name="expectedIndex"/>, when given, must match its "index".</summary>
    public static PuzzleLevelData Load(string path, int? expectedIndex = null)
    {
        string label = Path.GetFileName(path);
        return ContentReader.LoadAs(path, Shown(label), r => Read(r, label, expectedIndex));
    }

    public static PuzzleLevelData Parse(string json, string source, int? expectedIndex = null)
        => ContentReader.ParseAs(json, Shown(source), r => Read(r, source, expectedIndex));

    /// <summary>Walks a parsed file and records every problem in the reader; null when it cannot be used.</summary>
    public static PuzzleLevelData? Read(ContentReader reader, string source, int? expectedIndex)
    {
        if (reader.Root is not { } root) return null;
        var level = reader.Check(() => Level(reader, root, source, expectedIndex));
        return reader.Problems.Count == 0 ? level : null;
    }

    private static readonly string[] TopFields = { "format", "version", "index", "columns", "rows", "tileSize", "pixelsToUnits", "par", "tiles", "solution", "hint", "help" };
    private static readonly string[] TileFields = { "kind", "cell", "rotation", "fixed", "rotatable", "star" };
    private static readonly string[] KindNames = { "straight", "curve", "start", "goal", "solid" };

    private static PuzzleLevelData Level(ContentReader r, ContentObject root, string source, int? expectedIndex)
    {
        root.OnlyFields(TopFields);
        root.Need("format").AsString(Format);
        int version = root.Version(PuzzleLevelData.CurrentVersion);
        var indexNode = root.Need("index");
        int index = indexNode.AsInt(0);
        if (expectedIndex is { } want && index != want) throw indexNode.Fail($"expected {want} for this file, found {index}");

        int cols = root.Int("columns", MinSize, MaxSize);
        int rows = root.Int("rows", MinSize, MaxSize);
        int tileSize = root.Int("tileSize", 8, 4096);
        int ppu = root.Int("pixelsToUnits", 1, 10000);
        int par = root.Int("par", 1, 1000);
        r.StopIfProblems();

        var tiles = Tiles(r, root.Need("tiles").AsArray(), cols, rows);
        var solution = Solution(r, root.Need("solution").AsArray(), cols, rows);
        var hint = r.Check(() => Hint(root.Need("hint").AsArray(), cols, rows, tiles)) ?? new List<Cell>();
        var help = root.Find("help") is { } h ? Help(r, h, cols, rows) : new List<PuzzleHelpPage>();

        return new PuzzleLevelData
        {
            Version = version, Index = index, Columns = cols, Rows = rows, TileSize = tileSize, PixelsToUnits = ppu,
            Par = par, Tiles = tiles, Solution = solution, Hint = hint, Help = help, Source = source,
        };
    }

    private static List<PuzzleTileData> Tiles(ContentReader r, ContentArray array, int cols, int rows)
    {
        var list = new List<PuzzleTileData>();
        var taken = new Dictionary<Cell, int>();
        int starts = 0, goals = 0;
        for (int i = 0; i < array.Items.Count; i++)
        {
            var node = array.Items[i];
            int at = i;
            r.Check(() =>
            {
                var e = node.AsObject(TileFields);
                string kindName = e.Need("kind").AsString(KindNames);
                var kind = kindName switch
                {
                    "straight" => PuzzleTileKind.Straight,
                    "curve" => PuzzleTileKind.Curve,
                    "start" => PuzzleTileKind.Start,
                    "goal" => PuzzleTileKind.Goal,
                    _ => PuzzleTileKind.Solid,
                };
                var cellNode = e.Need("cell");
                var cell = CellAt(cellNode, cols, rows);
                if (taken.TryGetValue(cell, out int other)) throw cellNode.Fail($"the cell {cell} already holds tiles[{other}]");
                taken[cell] = at;
                var rotNode = e.Find("rotation");
                int rotation = rotNode?.AsInt() ?? 0;
                if (rotation < 0 || rotation >= 360 || rotation % 90 != 0) throw rotNode!.Fail($"expected 0, 90, 180 or 270 (degrees clockwise), found {rotation}");
                bool isFixed = e.Bool("fixed", false);
                bool rotatable = e.Bool("rotatable", false);
                bool star = e.Bool("star", false);
                if (star && kind is PuzzleTileKind.Solid or PuzzleTileKind.Start or PuzzleTileKind.Goal)
                    throw e.Need("star").Fail($"stars lie on the track between start and goal, not on a {kindName} tile");
                if (rotatable && kind == PuzzleTileKind.Solid) throw e.Need("rotatable").Fail("a solid tile has no track to turn");
                if (kind == PuzzleTileKind.Start) starts++;
                if (kind == PuzzleTileKind.Goal) goals++;
                list.Add(new PuzzleTileData { Kind = kind, Cell = cell, Turns = rotation / 90, Fixed = isFixed, Rotatable = rotatable, Star = star });
            });
        }
        if (starts != 1) throw array.Fail($"expected exactly one start tile, found {starts}");
        if (goals != 1) throw array.Fail($"expected exactly one goal tile, found {goals}");
        return list;
    }

    private static List<PuzzleMove> Solution(ContentReader r, ContentArray array, int cols, int rows)
    {
        var list = new List<PuzzleMove>();
        foreach (var node in array.Items)
        {
            r.Check(() =>
            {
                var e = node.AsObject();
                if (e.Has("turn"))
                {
                    e.OnlyFields("turn");
                    list.Add(PuzzleMove.Turn(CellAt(e.Need("turn"), cols, rows)));
                }
                else if (e.Has("slide"))
                {
                    e.OnlyFields("slide", "to");
                    var from = CellAt(e.Need("slide"), cols, rows);
                    var toNode = e.Need("to");
                    var to = CellAt(toNode, cols, rows);
                    if (!from.IsNextTo(to)) throw toNode.Fail($"a slide moves one cell, but {from} and {to} are not side by side");
                    list.Add(PuzzleMove.Slide(from, to));
                }
                else throw e.Fail("expected {\"slide\": [c, r], \"to\": [c, r]} or {\"turn\": [c, r]}");
            });
        }
        return list;
    }

    private static List<Cell> Hint(ContentArray array, int cols, int rows, List<PuzzleTileData> tiles)
    {
        var list = new List<Cell>();
        foreach (var node in array.Items)
        {
            var c = CellAt(node, cols, rows);
            if (list.Count > 0 && !list[^1].IsNextTo(c)) throw node.Fail($"the hint path must step to a neighbouring cell, but {list[^1]} and {c} are not side by side");
            if (list.Contains(c)) throw node.Fail($"the hint path visits {c} twice");
            list.Add(c);
        }
        if (list.Count < 2) throw array.Fail("expected the track's cells from start to goal (at least two)");
        var start = tiles.First(t => t.Kind == PuzzleTileKind.Start);
        var goal = tiles.First(t => t.Kind == PuzzleTileKind.Goal);
        // a movable start or goal ends wherever the solution leaves it; nothing more to check then
        if (!start.Fixed || !goal.Fixed) return list;
        if (list[0] != start.Cell) throw array.Items[0].Fail($"the hint path begins at the start tile {start.Cell}, found {list[0]}");
        if (list[^1] != goal.Cell) throw array.Items[^1].Fail($"the hint path ends at the goal tile {goal.Cell}, found {list[^1]}");
        return list;
    }

    private static List<PuzzleHelpPage> Help(ContentReader r, ContentNode node, int cols, int rows)
    {
        var list = new List<PuzzleHelpPage>();
        foreach (var item in node.AsArray().Items)
        {
            r.Check(() =>
            {
                var e = item.AsObject("text", "cell");
                var textNode = e.Need("text");
                string text = textNode.AsString();
                if (text.Trim().Length == 0) throw textNode.Fail("must not be empty");
                if (text.Length > 200) throw textNode.Fail($"at most 200 characters, found {text.Length}");
                Cell? cell = e.Find("cell") is { } c ? CellAt(c, cols, rows) : null;
                list.Add(new PuzzleHelpPage(text, cell));
            });
        }
        return list;
    }

    private static Cell CellAt(ContentNode v, int cols, int rows)
    {
        var (c, r) = v.AsIntPair("[column, row]");
        if (c < 0 || r < 0 || c >= cols || r >= rows) throw v.Fail($"[{c},{r}] lies outside the {cols}×{rows} board");
        return new Cell(c, r);
    }

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>Writes a level in the file layout (one tile or move per line, so changes read well in a diff).</summary>
    public static string Write(PuzzleLevelData level)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"format\": \"{Format}\",\n");
        sb.Append(inv, $"  \"version\": {level.Version},\n");
        sb.Append(inv, $"  \"index\": {level.Index},\n");
        sb.Append(inv, $"  \"columns\": {level.Columns},\n");
        sb.Append(inv, $"  \"rows\": {level.Rows},\n");
        sb.Append(inv, $"  \"tileSize\": {level.TileSize},\n");
        sb.Append(inv, $"  \"pixelsToUnits\": {level.PixelsToUnits},\n");
        sb.Append(inv, $"  \"par\": {level.Par},\n");
        sb.Append("  \"tiles\": [\n");
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var t = level.Tiles[i];
            sb.Append(inv, $"    {{ \"kind\": \"{KindName(t.Kind)}\", \"cell\": {CellText(t.Cell)}, \"rotation\": {t.Turns * 90}");
            if (t.Fixed) sb.Append(", \"fixed\": true");
            if (t.Rotatable) sb.Append(", \"rotatable\": true");
            if (t.Star) sb.Append(", \"star\": true");
            sb.Append(i + 1 < level.Tiles.Count ? " },\n" : " }\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"solution\": [\n");
        for (int i = 0; i < level.Solution.Count; i++)
        {
            var m = level.Solution[i];
            sb.Append(m.Kind == PuzzleMoveKind.Turn
                ? $"    {{ \"turn\": {CellText(m.From)} }}"
                : $"    {{ \"slide\": {CellText(m.From)}, \"to\": {CellText(m.To)} }}");
            sb.Append(i + 1 < level.Solution.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"hint\": [").Append(string.Join(", ", level.Hint.Select(CellText))).Append(']');
        if (level.Help.Count > 0)
        {
            sb.Append(",\n  \"help\": [\n");
            for (int i = 0; i < level.Help.Count; i++)
            {
                var h = level.Help[i];
                sb.Append("    { \"text\": ").Append(JsonSerializer.Serialize(h.Text));
                if (h.Cell is { } c) sb.Append(", \"cell\": ").Append(CellText(c));
                sb.Append(i + 1 < level.Help.Count ? " },\n" : " }\n");
            }
            sb.Append("  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    public static string KindName(PuzzleTileKind k) => k switch
    {
        PuzzleTileKind.Straight => "straight",
        PuzzleTileKind.Curve => "curve",
        PuzzleTileKind.Start => "start",
        PuzzleTileKind.Goal => "goal",
        _ => "solid",
    };

    private static string CellText(Cell c) => $"[{c.Column}, {c.Row}]";
}
