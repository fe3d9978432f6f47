/*
 * Turns the JSON text of a puzzle level into a PuzzleLevelData and back. Load reads the file and
 * hands its text to Parse, which opens the document and lets a Reader walk it in a fixed order:
 * header, board size, tiles, solution, hint, help. The order matters, because cells are checked
 * against the size and the hint against the tiles. The first failed check throws a
 * PuzzleLevelException that carries the path of the field. Write produces the same layout by hand,
 * so a change to a field has to be made in both directions.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Modes.Puzzle;

/// <summary>A level file that cannot be used, with the file and the field at fault.</summary>
public sealed class PuzzleLevelException : Exception
{
    /// <summary>
    /// An empty field drops the middle part of the message, so a problem with the whole file reads
    /// "level_03.json: not valid JSON" with no stray colon.
    /// </summary>
    public PuzzleLevelException(string source, string field, string problem)
        : base(field.Length == 0 ? $"{source}: {problem}" : $"{source}: {field}: {problem}")
    {
        LevelFile = source;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file (or label) the level came from.</summary>
    public string LevelFile { get; }
    /// <summary>The path of the field at fault, e.g. "tiles[3].rotation"; empty for the file as a whole.</summary>
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>
/// Reads and writes the versioned level files in content/puzzle ("level_00.json" … "level_59.json").
/// Everything is checked on load; the first problem found is reported with the file and the field.
/// </summary>
public static class PuzzleLevelFile
{
    public const string Format = "puzzle-level";
    public const int LevelCount = 60;
    /// <summary>
    /// Both bounds are inclusive and apply to columns and rows separately, so a 2 by 8 board
    /// passes.
    /// </summary>
    public const int MinSize = 2, MaxSize = 8;

    /// <summary>
    /// Pads to at least two digits: 7 gives level_07.json, while 100 would give level_100.json.
    /// </summary>
    public static string FileName(int index) => $"level_{index:00}.json";

    /// <summary>The folder the game reads its levels from (copied next to the executable).</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "puzzle");

    public static string PathOf(int index) => Path.Combine(ContentFolder, FileName(index));

    /// <summary>Loads level <paramref name="index"/> from the content folder.</summary>
    public static PuzzleLevelData Load(int index) => Load(PathOf(index), index);

    /// <summary>Loads a level file; <paramref name="expectedIndex"/>, when given, must match its "index".</summary>
    public static PuzzleLevelData Load(string path, int? expectedIndex = null)
    {
        // Messages carry the bare file name; the full path is added only when the file is missing,
        // where it helps to see which folder was searched.
        string label = Path.GetFileName(path);
        string text;
        // The two "missing" exceptions derive from IOException, so their handlers have to stand
        // before the general one. Exceptions of other types pass through unwrapped.
        try { text = File.ReadAllText(path); }
        catch (FileNotFoundException) { throw new PuzzleLevelException(label, "", $"the file is missing (looked for {path})"); }
        catch (DirectoryNotFoundException) { throw new PuzzleLevelException(label, "", $"the file is missing (looked for {path})"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PuzzleLevelException(label, "", $"the file cannot be read ({e.Message})");
        }
        return Parse(text, label, expectedIndex);
    }

    /// <summary>
    /// Works on text alone, so a level can be read without a file; source is only a label that goes
    /// into messages and into the result.
    /// </summary>
    public static PuzzleLevelData Parse(string json, string source, int? expectedIndex = null)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated for files edited by hand, though Write
            // emits neither. A level nests four deep (root, tiles, tile, cell), well under the
            // limit of 16; deeper text fails as invalid JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new PuzzleLevelException(source, "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)})");
        }
        // The elements are views into the document and die with it. The Reader copies what it
        // needs into strings, numbers and lists, so the returned level outlives the disposal.
        using (doc)
        {
            return new Reader(source).Level(doc.RootElement, expectedIndex);
        }
    }

    private static string FirstSentence(string message)
    {
        // The parser's message ends with its own position details after the first sentence;
        // cutting at the first full stop followed by a space avoids giving the position twice.
        // Without such a break only the closing full stops are removed.
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }

    /// <summary>
    /// Holds the checks for one document. Its only state is the source label, which Fail puts into
    /// each exception; positions in the file travel as path strings such as "tiles[3].cell".
    /// </summary>
    private sealed class Reader
    {
        private readonly string source;
        public Reader(string source) => this.source = source;

        /// <summary>
        /// Returns the exception and leaves the throw to the caller, so the compiler sees that the
        /// branch ends and the call also fits into a switch expression arm.
        /// </summary>
        private PuzzleLevelException Fail(string field, string problem) => new(source, field, problem);

        /// <summary>
        /// The names allowed at the top level. A new field has to be listed here or Known rejects
        /// files that use it; whether a field is required is decided where it is read.
        /// </summary>
        private static readonly string[] TopFields = { "format", "version", "index", "columns", "rows", "tileSize", "pixelsToUnits", "par", "tiles", "solution", "hint", "help" };
        private static readonly string[] TileFields = { "kind", "cell", "rotation", "fixed", "rotatable", "star" };

        public PuzzleLevelData Level(JsonElement root, int? expectedIndex)
        {
            // Has to come first: enumerating the properties of anything but an object throws an
            // InvalidOperationException, which would carry neither file nor field.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "expected a JSON object at the top");
            // Unknown names are reported before missing ones, so a misspelt "colums" is named
            // itself and does not show up as a missing "columns".
            Known(root, "", TopFields);

            string format = String(root, "format", "");
            if (format != Format) throw Fail("format", $"expected \"{Format}\", found \"{format}\"");
            int version = Int(root, "version", "");
            if (version < 1 || version > PuzzleLevelData.CurrentVersion)
                throw Fail("version", $"version {version} is not supported (this game reads version {PuzzleLevelData.CurrentVersion})");

            int index = Int(root, "index", "");
            if (index < 0) throw Fail("index", $"must be 0 or more, found {index}");
            // Catches a file copied or renamed without its index being changed. A null
            // expectedIndex skips the comparison.
            if (expectedIndex is { } want && index != want) throw Fail("index", $"expected {want} for this file, found {index}");

            int cols = Int(root, "columns", "");
            int rows = Int(root, "rows", "");
            if (cols < MinSize || cols > MaxSize) throw Fail("columns", $"must be {MinSize} to {MaxSize}, found {cols}");
            if (rows < MinSize || rows > MaxSize) throw Fail("rows", $"must be {MinSize} to {MaxSize}, found {rows}");
            int tileSize = Int(root, "tileSize", "");
            if (tileSize < 8 || tileSize > 4096) throw Fail("tileSize", $"must be 8 to 4096 pixels, found {tileSize}");
            int ppu = Int(root, "pixelsToUnits", "");
            if (ppu < 1 || ppu > 10000) throw Fail("pixelsToUnits", $"must be 1 to 10000, found {ppu}");
            int par = Int(root, "par", "");
            if (par < 1 || par > 1000) throw Fail("par", $"must be 1 to 1000 moves, found {par}");

            // The size has passed its limits by now, so CellAt can rely on cols and rows in each
            // of the lists below.
            var tiles = Tiles(Array(root, "tiles", ""), cols, rows);
            var solution = Solution(Array(root, "solution", ""), cols, rows);
            var hint = Hint(Array(root, "hint", ""), cols, rows, tiles);
            // The one optional field at the top: leaving it out gives an empty list, but an
            // explicit null fails as not being an array.
            var help = root.TryGetProperty("help", out var h) ? Help(h, cols, rows) : new List<PuzzleHelpPage>();

            return new PuzzleLevelData
            {
                Version = version, Index = index, Columns = cols, Rows = rows, TileSize = tileSize, PixelsToUnits = ppu,
                Par = par, Tiles = tiles, Solution = solution, Hint = hint, Help = help, Source = source,
            };
        }

        /// <summary>
        /// Reads the tiles in file order, and that order is kept: a tile's place in the list is the
        /// number PuzzleBoardModel knows it by.
        /// </summary>
        private List<PuzzleTileData> Tiles(JsonElement array, int cols, int rows)
        {
            var list = new List<PuzzleTileData>();
            // Remembers which tile took a cell, so that a clash can name the earlier one as well
            // as the later.
            var taken = new Dictionary<Cell, int>();
            int starts = 0, goals = 0;
            int i = 0;
            foreach (var e in array.EnumerateArray())
            {
                string f = $"tiles[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(f, "expected an object");
                Known(e, f, TileFields);
                string kindName = String(e, "kind", f);
                PuzzleTileKind kind = kindName switch
                {
                    "straight" => PuzzleTileKind.Straight,
                    "curve" => PuzzleTileKind.Curve,
                    "start" => PuzzleTileKind.Start,
                    "goal" => PuzzleTileKind.Goal,
                    "solid" => PuzzleTileKind.Solid,
                    _ => throw Fail(f + ".kind", $"expected straight, curve, start, goal or solid, found \"{kindName}\""),
                };
                var cell = CellAt(Required(e, "cell", f), f + ".cell", cols, rows);
                if (taken.TryGetValue(cell, out int other)) throw Fail(f + ".cell", $"the cell {cell} already holds tiles[{other}]");
                taken[cell] = i;
                int rotation = e.TryGetProperty("rotation", out var rot) ? IntValue(rot, f + ".rotation") : 0;
                // Guarantees that the division by 90 below is exact and gives 0 to 3: 270 becomes
                // 3, while 45, -90 and 360 are rejected and not rounded or wrapped.
                if (rotation < 0 || rotation >= 360 || rotation % 90 != 0) throw Fail(f + ".rotation", $"expected 0, 90, 180 or 270 (degrees clockwise), found {rotation}");
                bool isFixed = Bool(e, "fixed", f);
                bool rotatable = Bool(e, "rotatable", f);
                bool star = Bool(e, "star", f);
                // The "or" parts form a single pattern under "is", so the star test guards all
                // three kinds; stars are left to straight and curve tiles.
                if (star && kind is PuzzleTileKind.Solid or PuzzleTileKind.Start or PuzzleTileKind.Goal)
                    throw Fail(f + ".star", $"stars lie on the track between start and goal, not on a {kindName} tile");
                if (rotatable && kind == PuzzleTileKind.Solid) throw Fail(f + ".rotatable", "a solid tile has no track to turn");
                if (kind == PuzzleTileKind.Start) starts++;
                if (kind == PuzzleTileKind.Goal) goals++;
                list.Add(new PuzzleTileData { Kind = kind, Cell = cell, Turns = rotation / 90, Fixed = isFixed, Rotatable = rotatable, Star = star });
                i++;
            }
            // Counted over the whole list and checked after the loop, so the error names "tiles"
            // and no single entry. Hint relies on it when it takes the first start and the first
            // goal.
            if (starts != 1) throw Fail("tiles", $"expected exactly one start tile, found {starts}");
            if (goals != 1) throw Fail("tiles", $"expected exactly one goal tile, found {goals}");
            return list;
        }

        /// <summary>
        /// Checks the form of each move, its bounds and that a slide goes to a neighbour. The moves
        /// are not played on the layout, and an empty list passes.
        /// </summary>
        private List<PuzzleMove> Solution(JsonElement array, int cols, int rows)
        {
            var list = new List<PuzzleMove>();
            int i = 0;
            foreach (var e in array.EnumerateArray())
            {
                string f = $"solution[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(f, "expected an object");
                if (e.TryGetProperty("turn", out var turn))
                {
                    // With "turn" as the only allowed name, an entry that holds both a turn and a
                    // slide fails here with "slide" as the unknown field.
                    Known(e, f, new[] { "turn" });
                    list.Add(PuzzleMove.Turn(CellAt(turn, f + ".turn", cols, rows)));
                }
                else if (e.TryGetProperty("slide", out var slide))
                {
                    Known(e, f, new[] { "slide", "to" });
                    var from = CellAt(slide, f + ".slide", cols, rows);
                    var to = CellAt(Required(e, "to", f), f + ".to", cols, rows);
                    // Matches the one-cell rule of PuzzleBoardModel.CanSlide; a longer way has to
                    // be written as several slides.
                    if (!from.IsNextTo(to)) throw Fail(f + ".to", $"a slide moves one cell, but {from} and {to} are not side by side");
                    list.Add(PuzzleMove.Slide(from, to));
                }
                else throw Fail(f, "expected {\"slide\": [c, r], \"to\": [c, r]} or {\"turn\": [c, r]}");
                i++;
            }
            return list;
        }

        /// <summary>
        /// Checks that the path is unbroken and free of repeats, then that its ends fit the tiles.
        /// Whether the cells between hold track is not looked at.
        /// </summary>
        private List<Cell> Hint(JsonElement array, int cols, int rows, List<PuzzleTileData> tiles)
        {
            var list = new List<Cell>();
            int i = 0;
            foreach (var e in array.EnumerateArray())
            {
                string f = $"hint[{i}]";
                var c = CellAt(e, f, cols, rows);
                // The first cell has no predecessor, so the neighbour test starts with the second.
                if (list.Count > 0 && !list[^1].IsNextTo(c)) throw Fail(f, $"the hint path must step to a neighbouring cell, but {list[^1]} and {c} are not side by side");
                // A linear search is enough: without repeats the path cannot exceed the 64 cells
                // of the largest board.
                if (list.Contains(c)) throw Fail(f, $"the hint path visits {c} twice");
                list.Add(c);
                i++;
            }
            if (list.Count < 2) throw Fail("hint", "expected the track's cells from start to goal (at least two)");
            var start = tiles.First(t => t.Kind == PuzzleTileKind.Start);
            var goal = tiles.First(t => t.Kind == PuzzleTileKind.Goal);
            if (!start.Fixed || !goal.Fixed)
            {
                // a movable start or goal ends wherever the solution leaves it; nothing more to check here
                return list;
            }
            // Both ends are fixed here, and a fixed tile cannot slide, so their cells in the start
            // layout are also their cells on the finished track.
            if (list[0] != start.Cell) throw Fail("hint[0]", $"the hint path begins at the start tile {start.Cell}, found {list[0]}");
            if (list[^1] != goal.Cell) throw Fail($"hint[{list.Count - 1}]", $"the hint path ends at the goal tile {goal.Cell}, found {list[^1]}");
            return list;
        }

        private List<PuzzleHelpPage> Help(JsonElement array, int cols, int rows)
        {
            if (array.ValueKind != JsonValueKind.Array) throw Fail("help", "expected an array of help pages");
            var list = new List<PuzzleHelpPage>();
            int i = 0;
            foreach (var e in array.EnumerateArray())
            {
                string f = $"help[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(f, "expected an object");
                Known(e, f, new[] { "text", "cell" });
                string text = String(e, "text", f);
                // Text made only of white space counts as empty, but accepted text is stored
                // untrimmed.
                if (text.Trim().Length == 0) throw Fail(f + ".text", "must not be empty");
                if (text.Length > 200) throw Fail(f + ".text", $"at most 200 characters, found {text.Length}");
                // A page without "cell" gets null; a "cell" that is present must be a valid
                // [column, row], so an explicit null is an error.
                Cell? cell = e.TryGetProperty("cell", out var c) ? CellAt(c, f + ".cell", cols, rows) : null;
                list.Add(new PuzzleHelpPage(text, cell));
                i++;
            }
            return list;
        }

        // ---- field helpers ---------------------------------------------------------------------

        private void Known(JsonElement obj, string path, string[] names)
        {
            // Names are compared exactly, including case. System.Array is written out because this
            // class has a method called Array, which hides the type's short name.
            foreach (var p in obj.EnumerateObject())
                if (System.Array.IndexOf(names, p.Name) < 0)
                    throw Fail(Join(path, p.Name), $"unknown field (expected one of: {string.Join(", ", names)})");
        }

        /// <summary>
        /// Top-level fields have an empty path and keep their plain name ("par"); nested ones are
        /// joined, as "tiles[3]" and "kind" give "tiles[3].kind".
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

        /// <summary>
        /// Tests presence only: a JSON null counts as present and is turned down by the type check
        /// of the caller. The obj passed in must already be known to be an object.
        /// </summary>
        private JsonElement Required(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v)) throw Fail(Join(path, name), "missing");
            return v;
        }

        private JsonElement Array(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(path, name), $"expected an array, found {Describe(v)}");
            return v;
        }

        private string String(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.String) throw Fail(Join(path, name), $"expected text, found {Describe(v)}");
            return v.GetString() ?? "";
        }

        private int Int(JsonElement obj, string name, string path) => IntValue(Required(obj, name, path), Join(path, name));

        private int IntValue(JsonElement v, string field)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 and for values beyond the int range, such as 3000000000, so
            // both end in this message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(field, $"expected a whole number, found {Describe(v)}");
            return i;
        }

        /// <summary>
        /// A missing flag means false, which lets Write leave out flags that are not set. Null, 0
        /// or the text "true" are errors and are not converted.
        /// </summary>
        private bool Bool(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v)) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(Join(path, name), $"expected true or false, found {Describe(v)}"),
            };
        }

        private Cell CellAt(JsonElement v, string field, int cols, int rows)
        {
            // The order of the two tests matters, since GetArrayLength throws when the value is
            // not an array.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                throw Fail(field, $"expected [column, row], found {Describe(v)}");
            int c = IntValue(v[0], field + "[0]");
            int r = IntValue(v[1], field + "[1]");
            // Indices count from zero, so on a board of 8 columns and 5 rows the last cell is
            // [7,4], and [8,0] is refused.
            if (c < 0 || r < 0 || c >= cols || r >= rows)
                throw Fail(field, $"[{c},{r}] lies outside the {cols}×{rows} board");
            return new Cell(c, r);
        }

        private static string Describe(JsonElement v)
        {
            string raw = v.GetRawText();
            // Keeps messages short: raw text over 40 characters becomes its first 37 plus three
            // dots, 40 again.
            if (raw.Length > 40) raw = raw[..37] + "...";
            return v.ValueKind switch
            {
                JsonValueKind.Undefined => "nothing",
                _ => raw,
            };
        }
    }

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>Writes a level in the file layout (one tile or move per line, so changes read well in a diff).</summary>
    public static string Write(PuzzleLevelData level)
    {
        // Passed to the number lines so that the digits and signs do not depend on the machine's
        // language settings.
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
            // Undoes the division in Tiles: 3 turns are written as 270. Turns has to be 0 to 3, as
            // 4 would give 360, which the reader refuses. The object stays open here and is closed
            // after the optional flags.
            sb.Append(inv, $"    {{ \"kind\": \"{KindName(t.Kind)}\", \"cell\": {CellText(t.Cell)}, \"rotation\": {t.Turns * 90}");
            // Flags are written only when set, because Bool reads a missing one as false.
            if (t.Fixed) sb.Append(", \"fixed\": true");
            if (t.Rotatable) sb.Append(", \"rotatable\": true");
            if (t.Star) sb.Append(", \"star\": true");
            // JSON allows no comma after the last entry, so the last tile closes without one; the
            // loops below follow the same rule.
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
        // Ends without comma or line break, because only the next step knows whether help follows;
        // that block brings its own leading comma.
        sb.Append("  \"hint\": [").Append(string.Join(", ", level.Hint.Select(CellText))).Append(']');
        if (level.Help.Count > 0)
        {
            sb.Append(",\n  \"help\": [\n");
            for (int i = 0; i < level.Help.Count; i++)
            {
                var h = level.Help[i];
                // Help text is free text, so the serializer adds the quotes and escapes quotes,
                // backslashes and line breaks inside it.
                sb.Append("    { \"text\": ").Append(JsonSerializer.Serialize(h.Text));
                if (h.Cell is { } c) sb.Append(", \"cell\": ").Append(CellText(c));
                sb.Append(i + 1 < level.Help.Count ? " },\n" : " }\n");
            }
            sb.Append("  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The reverse of the kind switch in Tiles, and the two have to change together: a kind without
    /// an arm here would be written as "solid" and read back as a blocker.
    /// </summary>
    public static string KindName(PuzzleTileKind k) => k switch
    {
        PuzzleTileKind.Straight => "straight",
        PuzzleTileKind.Curve => "curve",
        PuzzleTileKind.Start => "start",
        PuzzleTileKind.Goal => "goal",
        _ => "solid",
    };

    /// <summary>
    /// Column first, then row, the order in which CellAt reads them back.
    /// </summary>
    private static string CellText(Cell c) => $"[{c.Column}, {c.Row}]";
}
