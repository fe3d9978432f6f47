/*
 * Turns the parking-jam JSON files into the in-memory level database and game configuration, and
 * turns a level back into JSON text. Load reads the configuration, then the database with its car
 * and obstacle kinds, and then each listed level, whose kind names are looked up in those
 * catalogues. Each parser opens a JsonDocument and pulls its fields through a Reader, which knows
 * the file name and turns a bad field into a ParkingJamContentException. Occupy adds the check
 * across objects that no two of them share a cell or stick out of the lot. The folder to read from
 * can be overridden per thread.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Modes.ParkingJam;

/// <summary>A content file that cannot be used, with the file and the field at fault.</summary>
public sealed class ParkingJamContentException : Exception
{
    /// <summary>
    /// The message joins the parts with colons, as in "levels/level_07.json:
    /// movableObjects[3].angle: missing". With an empty field the middle part drops out, so a fault
    /// of the whole file reads "database.json: the file is missing ...".
    /// </summary>
    public ParkingJamContentException(string file, string field, string problem)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
    {
        ContentFile = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder (for example "levels/level_07.json").</summary>
    public string ContentFile { get; }
    /// <summary>The path of the field at fault, such as "movableObjects[3].angle"; empty for the file as a whole.</summary>
    public string Field { get; }
    /// <summary>
    /// The bare reason, without the file and field that Message puts in front of it.
    /// </summary>
    public string Problem { get; }
}

/// <summary>Everything the mode reads from content/parking_jam.</summary>
public sealed record ParkingJamContentSet(LevelDatabase Database, GameConfigurations Configurations);

/// <summary>
/// Reads the versioned parking-jam content: "database.json" (the car and obstacle kinds and the level
/// files in play order), "configuration.json" (palette and hit shake) and one file per level. Everything
/// is checked on load; the first problem found is reported with its file and field.
/// </summary>
public static class ParkingJamContent
{
    public const string DatabaseFile = "database.json";
    public const string ConfigurationFile = "configuration.json";
    public const string DatabaseFormat = "parkingjam-database";
    public const string ConfigurationFormat = "parkingjam-configuration";
    /// <summary>
    /// Shared by ParseLevel, which demands it, and WriteLevel, which emits it, so written levels
    /// can be read back.
    /// </summary>
    public const string LevelFormat = "parkingjam-level";
    /// <summary>
    /// The highest version Reader.Root accepts and the one WriteLevel stamps. Root takes everything
    /// from 1 up to this number, so after raising it the parsers must still cope with the older
    /// layouts.
    /// </summary>
    public const int CurrentVersion = 1;
    /// <summary>
    /// Both limits are inclusive. A car's first column or row on a lot of 15 is at most 14, which
    /// keeps it clear of the 255 that ParkingBoard.Key reserves for gone cars.
    /// </summary>
    public const int MinLotSize = 5, MaxLotSize = 15;

    /// <summary>
    /// Each thread has its own copy, which starts as null, so an override set on one thread leaves
    /// the others on DefaultFolder. Work handed to another thread does not take the override along.
    /// </summary>
    [ThreadStatic] private static string? folderOverride;

    /// <summary>The folder the game reads from (copied next to the executable).</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "parking_jam");

    /// <summary>The folder in use on this thread: <see cref="DefaultFolder"/> unless a tool or test points elsewhere.</summary>
    public static string Folder
    {
        get => folderOverride ?? DefaultFolder;
        set => folderOverride = value;
    }

    /// <summary>Back to <see cref="DefaultFolder"/>.</summary>
    public static void ResetFolder() => folderOverride = null;

    /// <summary>
    /// The strict variant: the first broken level throws instead of being marked.
    /// </summary>
    public static ParkingJamContentSet Load() => Load(Folder);

    /// <summary>What the game loads: every good level, the broken ones marked.</summary>
    public static ParkingJamContentSet LoadForPlay() => Load(Folder, keepGoodLevels: true);

    /// <summary>
    /// Reads everything. A broken database or configuration always throws. A broken level throws too,
    /// unless <paramref name="keepGoodLevels"/> is set: then the level keeps its place, marked with its
    /// problem (<see cref="Level.problem"/>), and the others load as usual.
    /// </summary>
    public static ParkingJamContentSet Load(string folder, bool keepGoodLevels = false)
    {
        // Configuration and database are read outside the try below, so their faults reach the
        // caller even with keepGoodLevels set. If both are broken, the configuration is the one
        // reported.
        var config = ParseConfiguration(Read(folder, ConfigurationFile), ConfigurationFile);
        // The kinds must be in place before any level is parsed, because ParseLevel resolves its
        // kind names against them.
        var db = ParseDatabase(Read(folder, DatabaseFile), DatabaseFile, out var files);
        var levels = new Level[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            // Read sits inside the try too, so a level file that is missing or unreadable is
            // treated like one with bad contents.
            try { levels[i] = ParseLevel(Read(folder, files[i]), files[i], db); }
            catch (ParkingJamContentException e) when (keepGoodLevels)
            {
                levels[i] = new Level { source = files[i], problem = e.Message, size = new Vector2Int(MinLotSize, MinLotSize) };
            }
        }
        db.levels = levels;
        return new ParkingJamContentSet(db, config);
    }

    private static string Read(string folder, string relative)
    {
        string path = Path.Combine(folder, relative);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // This catch has to come before the next one, since both missing-file exceptions
            // derive from IOException and would otherwise be reported as unreadable.
            throw new ParkingJamContentException(relative, "", $"the file is missing (looked for {path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ParkingJamContentException(relative, "", $"the file cannot be read ({e.Message})");
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Comments and trailing commas are
    /// tolerated in the files. The deepest layout read here, the position of a movement step, nests
    /// six levels, well within the limit of 16.
    /// </summary>
    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new ParkingJamContentException(file, "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)})");
        }
    }

    /// <summary>
    /// JsonException appends its own position details after the first sentence, and the caller
    /// already gives the line. "Bad token. LineNumber: 2" becomes "Bad token"; a message without ".
    /// " only loses its closing full stops.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }

    // ---- configuration -------------------------------------------------------------------------

    public static GameConfigurations ParseConfiguration(string json, string file)
    {
        // Elements are views into the document and die with it, so everything kept in the result
        // is copied out as strings, numbers or value types before the method returns.
        using var doc = Parse(json, file);
        var r = new Reader(file);
        // The names listed here are the only ones the top level may hold. A new field must be
        // added to this list as well as read below, or files using it are refused.
        var root = r.Root(doc.RootElement, ConfigurationFormat, "format", "version", "maxSpeed", "acceleration", "bodyColors", "collisionData");
        var config = new GameConfigurations
        {
            maxSpeed = r.Float(root, "maxSpeed", "", 0.1f, 200f),
            acceleration = r.Float(root, "acceleration", "", 0.1f, 1000f),
        };
        var colors = new List<Color>();
        int i = 0;
        foreach (var e in r.Array(root, "bodyColors", "").EnumerateArray())
        {
            colors.Add(r.ColorValue(e, $"bodyColors[{i}]"));
            i++;
        }
        // GameConfigurations would answer white for an empty palette, so without this check the
        // mistake would show only as white cars.
        if (colors.Count == 0) throw r.Fail("bodyColors", "the palette needs at least one colour");
        config.bodyColors = colors.ToArray();

        var keys = new List<CollisionData>();
        // The counter is shared by both loops and feeds the field paths, so it restarts for the
        // second array.
        i = 0;
        foreach (var e in r.Array(root, "collisionData", "").EnumerateArray())
        {
            string f = $"collisionData[{i}]";
            // The kind check must come before any field is read: looking up a property on
            // something that is not an object throws InvalidOperationException, which Load's catch
            // does not handle.
            r.Object(e, f, "ease", "duration", "offset");
            keys.Add(new CollisionData(r.Ease(e, "ease", f), r.Float(e, "duration", f, 0.001f, 10f), r.Float(e, "offset", f, -90f, 90f)));
            i++;
        }
        // Unlike the palette, this list may be empty.
        config.collisionData = keys.ToArray();
        return config;
    }

    // ---- database ------------------------------------------------------------------------------

    public static LevelDatabase ParseDatabase(string json, string file, out List<string> levelFiles)
    {
        // Fills only the two catalogues. The database comes back with an empty levels array, and
        // the level files are handed out by name in play order for Load to parse.
        using var doc = Parse(json, file);
        var r = new Reader(file);
        var root = r.Root(doc.RootElement, DatabaseFormat, "format", "version", "movableObjects", "obstacles", "levels");
        var db = new LevelDatabase();

        var movables = new List<MovableObject>();
        int i = 0;
        foreach (var e in r.Array(root, "movableObjects", "").EnumerateArray())
        {
            string f = $"movableObjects[{i}]";
            r.Object(e, f, "id", "size", "maxSpeed", "acceleration");
            // The id is compared with the kinds read so far, before this one joins the list, so a
            // repeat is blamed on the later entry.
            var kind = new MovableObject
            {
                id = r.Id(e, f, movables.Select(m => m.id)),
                size = r.Size(e, "size", f),
                maxSpeed = r.Float(e, "maxSpeed", f, 0.1f, 200f),
                acceleration = r.Float(e, "acceleration", f, 0.1f, 1000f),
            };
            // Size has already refused numbers below 1, so this mainly sets upper bounds: [1, 4]
            // passes, while [2, 1] and [1, 5] fail.
            if (kind.size.x != 1 || kind.size.y is < 1 or > 4) throw r.Fail(f + ".size", $"a car is one cell wide and 1 to 4 long, found {kind.size}");
            movables.Add(kind);
            i++;
        }
        if (movables.Count == 0) throw r.Fail("movableObjects", "at least one car kind is needed");
        db.movableObjects = movables.ToArray();

        var obstacles = new List<Obstacle>();
        i = 0;
        foreach (var e in r.Array(root, "obstacles", "").EnumerateArray())
        {
            string f = $"obstacles[{i}]";
            r.Object(e, f, "id", "size", "movement");
            // Obstacle ids are checked against the car ids as well, so one name cannot stand for
            // both a car and an obstacle.
            var kind = new Obstacle
            {
                id = r.Id(e, f, obstacles.Select(o => o.id).Concat(movables.Select(m => m.id))),
                size = r.Size(e, "size", f),
            };
            if (kind.size.x is < 1 or > 3 || kind.size.y is < 1 or > 3) throw r.Fail(f + ".size", $"an obstacle covers 1 to 3 cells each way, found {kind.size}");
            // The field is optional. Without it isMoving stays false, and ParkingBoard marks the
            // obstacle's cells as permanently blocked.
            if (e.TryGetProperty("movement", out var steps))
            {
                if (steps.ValueKind != JsonValueKind.Array) throw r.Fail(f + ".movement", "expected an array of steps");
                var list = new List<MovementStep>();
                int k = 0;
                foreach (var s in steps.EnumerateArray())
                {
                    string sf = $"{f}.movement[{k}]";
                    r.Object(s, sf, "ease", "duration", "position", "interactable");
                    // The duration range excludes zero, so for a loaded obstacle OpensOnItsCycle
                    // comes down to whether some step has interactable set to false. A loop with
                    // no such step moves but is still a fixed block to the board.
                    list.Add(new MovementStep
                    {
                        easeFunction = r.Ease(s, "ease", sf),
                        duration = r.Float(s, "duration", sf, 0.05f, 60f),
                        position = r.Vector3(s, "position", sf),
                        isInteractable = r.Bool(s, "interactable", sf),
                    });
                    k++;
                }
                if (list.Count == 0) throw r.Fail(f + ".movement", "a moving obstacle needs at least one step");
                kind.isMoving = true;
                kind.movementData = list.ToArray();
            }
            obstacles.Add(kind);
            i++;
        }
        db.obstacles = obstacles.ToArray();

        levelFiles = new List<string>();
        i = 0;
        foreach (var e in r.Array(root, "levels", "").EnumerateArray())
        {
            string f = $"levels[{i}]";
            if (e.ValueKind != JsonValueKind.String) throw r.Fail(f, "expected the level's file name");
            string name = e.GetString() ?? "";
            // Names must be relative and have no ".." part: "levels/level_07.json" passes,
            // "../x.json" does not. Splitting on both slashes catches either style on any
            // platform, and comparing whole parts lets a name such as "a..b.json" through.
            if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
                throw r.Fail(f, $"expected a file inside the content folder, found \"{name}\"");
            // The position in this list becomes the level id. Names are compared exactly,
            // including case.
            if (levelFiles.Contains(name)) throw r.Fail(f, $"\"{name}\" is listed twice");
            levelFiles.Add(name);
            i++;
        }
        if (levelFiles.Count == 0) throw r.Fail("levels", "at least one level is needed");
        return db;
    }

    // ---- levels --------------------------------------------------------------------------------

    public static Level ParseLevel(string json, string file, LevelDatabase db)
    {
        // Needs only the two catalogues of the database, not its levels, so it can run while Load
        // is still collecting them.
        using var doc = Parse(json, file);
        var r = new Reader(file);
        var root = r.Root(doc.RootElement, LevelFormat, "format", "version", "size", "par", "obstacles", "movableObjects", "tutorial");
        var size = r.Size(root, "size", "");
        // Checked before the occupancy array is allocated, so its dimensions stay within 5 to 15.
        if (size.x < MinLotSize || size.x > MaxLotSize || size.y < MinLotSize || size.y > MaxLotSize)
            throw r.Fail("size", $"a lot is {MinLotSize} to {MaxLotSize} cells each way, found {size}");
        var level = new Level { size = size, source = file };
        // Indexed [column, row]. Each cell holds the field path of the object covering it, or null
        // while free. Obstacles and cars share the array, so a car on top of an obstacle is
        // refused just like two overlapping cars.
        var taken = new string?[size.x, size.y];

        var obstacles = new List<ObstacleData>();
        int i = 0;
        // The array is required but may be empty: a lot can do without obstacles.
        foreach (var e in r.Array(root, "obstacles", "").EnumerateArray())
        {
            string f = $"obstacles[{i}]";
            r.Object(e, f, "kind", "position", "angle");
            string kindName = r.String(e, "kind", f);
            var kind = db.FindObstacle(kindName) ?? throw r.Fail(f + ".kind", $"no obstacle kind \"{kindName}\" (known: {string.Join(", ", db.obstacles.Select(o => o.id))})");
            var (pos, angle) = r.Placement(e, f);
            Occupy(r, taken, size, kind.size, pos, angle, f);
            obstacles.Add(new ObstacleData(kind, pos, angle));
            i++;
        }
        level.obstacles = obstacles.ToArray();

        var cars = new List<MovableObjectData>();
        i = 0;
        // File order matters: an entry's place here is the car index that tutorial steps and
        // ParkingBoard use, so reordering cars means renumbering the tutorial.
        foreach (var e in r.Array(root, "movableObjects", "").EnumerateArray())
        {
            string f = $"movableObjects[{i}]";
            r.Object(e, f, "kind", "position", "angle");
            string kindName = r.String(e, "kind", f);
            var kind = db.FindMovable(kindName) ?? throw r.Fail(f + ".kind", $"no car kind \"{kindName}\" (known: {string.Join(", ", db.movableObjects.Select(m => m.id))})");
            var (pos, angle) = r.Placement(e, f);
            Occupy(r, taken, size, kind.size, pos, angle, f);
            cars.Add(new MovableObjectData(kind, pos, angle));
            i++;
        }
        if (cars.Count == 0) throw r.Fail("movableObjects", "a level needs at least one car");
        level.movableObjects = cars.ToArray();

        level.par = r.Int(root, "par", "");
        // A car needs at least one swipe to leave, so the car count is a lower bound: with 7 cars,
        // a par of 6 is refused and 7 accepted. Nothing here works out whether the recorded par is
        // really the fewest.
        if (level.par < cars.Count || level.par > 1000) throw r.Fail("par", $"every car needs a swipe, so par is {cars.Count} to 1000, found {level.par}");

        // Read after the cars because each step is checked against their count and headings. When
        // the field is absent, the tutorial stays empty and HasTutorial is false.
        if (root.TryGetProperty("tutorial", out var tut))
        {
            if (tut.ValueKind != JsonValueKind.Array) throw r.Fail("tutorial", "expected an array of steps");
            var steps = new List<TutorialStep>();
            i = 0;
            foreach (var e in tut.EnumerateArray())
            {
                string f = $"tutorial[{i}]";
                r.Object(e, f, "car", "direction");
                int car = r.Int(e, "car", f);
                if (car < 0 || car >= cars.Count) throw r.Fail(f + ".car", $"the level has cars 0 to {cars.Count - 1}, found {car}");
                string dirName = r.String(e, "direction", f);
                // Enum.TryParse also reads numbers, so the other two tests are needed: "7" is not
                // a defined direction, and "2" would pass as Right if int.TryParse did not catch
                // it. Case matters, so "left" is refused.
                if (!Enum.TryParse<SwipeDirection>(dirName, false, out var dir) || !Enum.IsDefined(dir) || int.TryParse(dirName, out _))
                    throw r.Fail(f + ".direction", $"expected Left, Top, Right or Down, found \"{dirName}\"");
                // ParkingBoard.Probe answers null for a swipe off the car's axis, so such a step
                // could never move the car. A car at 90 lies along X and takes only Left or Right.
                if (!LevelGrid.AlongAxis(cars[car].angle, dir))
                    throw r.Fail(f + ".direction", $"car {car} lies along {LevelGrid.AxisOf(cars[car].angle)} and cannot be swiped {dirName}");
                steps.Add(new TutorialStep(car, dir));
                i++;
            }
            level.tutorial = steps.ToArray();
        }
        return level;
    }

    /// <summary>
    /// Claims an object's cells, or throws if one lies outside the lot or is already claimed. A [1,
    /// 3] car anchored at [4, 2] with angle 90 has the footprint (2, 2, 3, 1): it covers columns 2
    /// to 4 of row 2.
    /// </summary>
    private static void Occupy(Reader r, string?[,] taken, Vector2Int lot, Vector2Int kind, Vector2Int pos, int angle, string field)
    {
        var (c0, r0, cols, rows) = LevelGrid.Footprint(kind, pos, angle);
        // Has to precede the loop, which indexes the array unchecked. ParkingBoard relies on it as
        // well: it clips obstacles to the lot, but fills car cells without a bounds test.
        if (c0 < 0 || r0 < 0 || c0 + cols > lot.x || r0 + rows > lot.y)
            throw r.Fail(field + ".position", $"at {pos} with angle {angle} it covers columns {c0} to {c0 + cols - 1} and rows {r0} to {r0 + rows - 1}, outside the {lot.x}×{lot.y} lot");
        for (int c = c0; c < c0 + cols; c++)
            for (int row = r0; row < r0 + rows; row++)
            {
                // The stored path names the earlier object, as in "the cell [3, 2] is already
                // taken by obstacles[0]".
                if (taken[c, row] is { } other) throw r.Fail(field + ".position", $"the cell [{c}, {row}] is already taken by {other}");
                taken[c, row] = field;
            }
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Writes a level in the file layout, one object per line so that changes read well in a diff.</summary>
    public static string WriteLevel(Level level)
    {
        // Invariant culture keeps the numbers valid JSON whatever the user's locale, down to the
        // minus sign of an angle like -90. Kind ids are written without escaping, which works for
        // loaded kinds because Reader.Id allows only letters, digits and '_'. The level's source
        // and problem are not written.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"format\": \"{LevelFormat}\",\n");
        sb.Append(inv, $"  \"version\": {CurrentVersion},\n");
        sb.Append(inv, $"  \"size\": [{level.size.x}, {level.size.y}],\n");
        sb.Append(inv, $"  \"par\": {level.par},\n");
        sb.Append("  \"obstacles\": [");
        for (int i = 0; i < level.obstacles.Length; i++)
        {
            var o = level.obstacles[i];
            // The separator goes before each entry, with no comma ahead of the first, so no
            // trailing comma is left behind.
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(inv, $"    {{ \"kind\": \"{o.obstacle.id}\", \"position\": [{o.position.x}, {o.position.y}], \"angle\": {o.angle} }}");
        }
        // An empty list closes on the same line as "[]"; otherwise the bracket gets its own line.
        sb.Append(level.obstacles.Length > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"movableObjects\": [");
        for (int i = 0; i < level.movableObjects.Length; i++)
        {
            var m = level.movableObjects[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(inv, $"    {{ \"kind\": \"{m.movableObject.id}\", \"position\": [{m.position.x}, {m.position.y}], \"angle\": {m.angle} }}");
        }
        // No comma follows here, since this may be the last field. The tutorial block below brings
        // its own.
        sb.Append("\n  ]");
        if (level.tutorial.Length > 0)
        {
            sb.Append(",\n  \"tutorial\": [");
            for (int i = 0; i < level.tutorial.Length; i++)
            {
                var t = level.tutorial[i];
                sb.Append(i == 0 ? "\n" : ",\n");
                // The direction is written as its enum name, the form ParseLevel expects; the
                // number would be refused.
                sb.Append(inv, $"    {{ \"car\": {t.car}, \"direction\": \"{t.direction}\" }}");
            }
            sb.Append("\n  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    // ---- field reading -------------------------------------------------------------------------

    private sealed class Reader
    {
        private readonly string file;
        public Reader(string file) => this.file = file;

        /// <summary>
        /// Builds the exception without throwing it. Callers write "throw r.Fail(...)", which lets
        /// the compiler see that the path ends there and also works after "??".
        /// </summary>
        public ParkingJamContentException Fail(string field, string problem) => new(file, field, problem);

        /// <summary>
        /// Join("obstacles[2]", "size") gives "obstacles[2].size"; at the top level the path is
        /// empty and the name stands alone.
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

        /// <summary>
        /// Field names are checked before the format, so a file of another kind is usually reported
        /// for its first foreign field rather than for its format.
        /// </summary>
        public JsonElement Root(JsonElement root, string format, params string[] fields)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "expected a JSON object at the top");
            Known(root, "", fields);
            string found = String(root, "format", "");
            if (found != format) throw Fail("format", $"expected \"{format}\", found \"{found}\"");
            int version = Int(root, "version", "");
            if (version < 1 || version > CurrentVersion)
                throw Fail("version", $"version {version} is not supported (this game reads version {CurrentVersion})");
            return root;
        }

        /// <summary>
        /// Checks only the kind and the field names. A missing field is noticed later, when
        /// Required looks for it.
        /// </summary>
        public void Object(JsonElement e, string path, params string[] fields)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, found {Describe(e)}");
            Known(e, path, fields);
        }

        /// <summary>
        /// Catches misspellings, which matters most for the optional "movement" and "tutorial": a
        /// typo there would otherwise be ignored without a word. The comparison is case-sensitive.
        /// </summary>
        private void Known(JsonElement obj, string path, string[] names)
        {
            // Array is written with its namespace because this class has a method of the same
            // name.
            foreach (var p in obj.EnumerateObject())
                if (System.Array.IndexOf(names, p.Name) < 0)
                    throw Fail(Join(path, p.Name), $"unknown field (expected one of: {string.Join(", ", names)})");
        }

        /// <summary>
        /// A field set to JSON null counts as present here; the kind check in the calling method
        /// then turns it down.
        /// </summary>
        public JsonElement Required(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v)) throw Fail(Join(path, name), "missing");
            return v;
        }

        public JsonElement Array(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(path, name), $"expected an array, found {Describe(v)}");
            return v;
        }

        /// <summary>
        /// An empty string passes, so a caller that needs content must check for it, as Id does.
        /// </summary>
        public string String(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.String) throw Fail(Join(path, name), $"expected text, found {Describe(v)}");
            return v.GetString() ?? "";
        }

        public string Id(JsonElement e, string path, IEnumerable<string> existing)
        {
            string id = String(e, "id", path);
            if (id.Length == 0 || id.Length > 32 || !id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
                throw Fail(path + ".id", $"expected 1 to 32 letters, digits or '_', found \"{id}\"");
            if (existing.Contains(id)) throw Fail(path + ".id", $"\"{id}\" is used twice");
            return id;
        }

        public int Int(JsonElement obj, string name, string path) => IntValue(Required(obj, name, path), Join(path, name));

        public int IntValue(JsonElement v, string field)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for fractions such as 2.5 and for values beyond the int range.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(field, $"expected a whole number, found {Describe(v)}");
            return i;
        }

        public float Float(JsonElement obj, string name, string path, float min, float max)
        {
            var v = Required(obj, name, path);
            string field = Join(path, name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Fail(field, $"expected a number, found {Describe(v)}");
            // The range is tested on the double, before it is narrowed to float, and the message
            // uses invariant formatting so the figures look as they would in the file.
            if (d < min || d > max) throw Fail(field, $"must be {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {d.ToString(CultureInfo.InvariantCulture)}");
            return (float)d;
        }

        public bool Bool(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(Join(path, name), $"expected true or false, found {Describe(v)}"),
            };
        }

        public int Ease(JsonElement obj, string name, string path)
        {
            // The upper limit follows Easing.Count, so the accepted range grows with the number of
            // curves.
            int e = Int(obj, name, path);
            if (e < 0 || e >= Easing.Count) throw Fail(Join(path, name), $"easing curves are numbered 0 to {Easing.Count - 1}, found {e}");
            return e;
        }

        public Vector2Int Size(JsonElement obj, string name, string path) => Pair(Required(obj, name, path), Join(path, name), "[width, length]", positive: true);

        /// <summary>
        /// With positive set, both numbers must be at least 1, as for sizes. Positions go without
        /// it: [0, 3] is a fine cell, and a negative one passes here and is left to Occupy, which
        /// judges the whole footprint.
        /// </summary>
        public Vector2Int Pair(JsonElement v, string field, string shape, bool positive)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(field, $"expected {shape}, found {Describe(v)}");
            int a = IntValue(v[0], field + "[0]"), b = IntValue(v[1], field + "[1]");
            if (positive && (a < 1 || b < 1)) throw Fail(field, $"both numbers must be 1 or more, found [{a}, {b}]");
            return new Vector2Int(a, b);
        }

        /// <summary>
        /// The angle is kept as written: -90 is not folded into 270 here. LevelGrid normalizes it
        /// when it is used, and WriteLevel gives the same -90 back.
        /// </summary>
        public (Vector2Int position, int angle) Placement(JsonElement e, string path)
        {
            var pos = Pair(Required(e, "position", path), path + ".position", "[column, row]", positive: false);
            int angle = Int(e, "angle", path);
            if (!LevelGrid.IsValidAngle(angle)) throw Fail(path + ".angle", $"expected 0, 90, 180, 270, -90, -180 or -270, found {angle}");
            return (pos, angle);
        }

        public Vector3 Vector3(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            string field = Join(path, name);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(field, $"expected [x, y, z], found {Describe(v)}");
            var c = new float[3];
            for (int k = 0; k < 3; k++)
            {
                if (v[k].ValueKind != JsonValueKind.Number || !v[k].TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 100)
                    throw Fail($"{field}[{k}]", $"expected a number from -100 to 100, found {Describe(v[k])}");
                c[k] = (float)d;
            }
            // The namespace is needed because this method hides the type's short name.
            return new System.Numerics.Vector3(c[0], c[1], c[2]);
        }

        public Color ColorValue(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(field, $"expected a colour like \"#E63946\", found {Describe(v)}");
            string s = v.GetString() ?? "";
            // Only the full "#" plus six hex digits is accepted, in either case; short forms like
            // "#FFF" and forms with an alpha part fail on the length.
            if (s.Length != 7 || s[0] != '#' || !s.Skip(1).All(char.IsAsciiHexDigit)) throw Fail(field, $"expected a colour like \"#E63946\", found \"{s}\"");
            return Color.FromHex(s);
        }

        /// <summary>
        /// Shows the value as it stands in the file, so text keeps its quotes. Anything over 40
        /// characters is cut to 37 plus "...", which keeps a large array or object from flooding
        /// the message.
        /// </summary>
        private static string Describe(JsonElement v)
        {
            string raw = v.GetRawText();
            if (raw.Length > 40) raw = raw[..37] + "...";
            return raw;
        }
    }
}
