using System.Globalization;
using System.Text;
using Game.Content;

namespace Game.Modes.ParkingJam;

/// <summary>
/// Reads the versioned parking-jam content: "database.json" (the car and obstacle kinds and the level
/// files in play order), "configuration.json" (palette and hit shake) and one file per level, through the
/// shared content reader. Everything is checked on load; every problem of a file is gathered (each car,
/// obstacle and step on its own) with its file, field, line and column.
/// </summary>
public static class ParkingJamContent
{
    public const string DatabaseFile = "database.json";
    public const string ConfigurationFile = "configuration.json";
    public const string DatabaseFormat = "parkingjam-database";
    public const string ConfigurationFormat = "parkingjam-configuration";
    public const string LevelFormat = "parkingjam-level";
    public const int CurrentVersion = 1;
    public const int MinLotSize = 5, MaxLotSize = 15;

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
        var config = Open(folder, ConfigurationFile, r => ReadConfiguration(r));
        var files = new List<string>();
        var db = Open(folder, DatabaseFile, r => ReadDatabase(r, out files));
        var levels = new Level[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            try { levels[i] = Open(folder, files[i], r => ReadLevel(r, files[i], db)); }
            catch (ContentException e) when (keepGoodLevels)
            {
                levels[i] = new Level { source = files[i], problem = e.Message, size = new Vector2Int(MinLotSize, MinLotSize) };
            }
        }
        db.levels = levels;
        return new ParkingJamContentSet(db, config);
    }

    /// <summary>The name the messages use for a file ("parking_jam/levels/level_07.json").</summary>
    public static string Shown(string relative) => "parking_jam/" + relative.Replace('\\', '/');

    /// <summary>The parking-jam files as kinds of content, for whole-folder checks (levels are checked against the shipped kinds).</summary>
    public static readonly ContentSchema[] Schemas =
    {
        new("parking_jam", ConfigurationFile, (reader, _) => ReadConfiguration(reader)),
        new("parking_jam", DatabaseFile, (reader, fileName) => ReadDatabase(reader, out _)),
        new("parking_jam/levels", "*.json", (reader, fileName) =>
        {
            var db = Open(DefaultFolder, DatabaseFile, r => ReadDatabase(r, out _));
            ReadLevel(reader, "levels/" + fileName, db);
        }),
    };

    private static T Open<T>(string folder, string relative, Func<ContentReader, T?> read) where T : class
        => ContentReader.LoadAs(Path.Combine(folder, relative), Shown(relative), read);

    // ---- configuration -------------------------------------------------------------------------

    public static GameConfigurations ParseConfiguration(string json, string file)
        => ContentReader.ParseAs(json, Shown(file), r => ReadConfiguration(r));

    public static GameConfigurations? ReadConfiguration(ContentReader r)
    {
        if (r.Root is not { } root) return null;
        return r.Check(() =>
        {
            Header(root, ConfigurationFormat, "format", "version", "maxSpeed", "acceleration", "bodyColors", "collisionData");
            var config = new GameConfigurations
            {
                maxSpeed = root.Float("maxSpeed", 0.1f, 200f),
                acceleration = root.Float("acceleration", 0.1f, 1000f),
            };
            var colors = new List<Color>();
            var palette = root.Need("bodyColors").AsArray();
            foreach (var e in palette.Items) r.Check(() => colors.Add(e.AsColor()));
            if (palette.Items.Count == 0) throw palette.Fail("the palette needs at least one colour");
            config.bodyColors = colors.ToArray();

            var keys = new List<CollisionData>();
            foreach (var item in root.Need("collisionData").AsArray().Items)
                r.Check(() =>
                {
                    var e = item.AsObject("ease", "duration", "offset");
                    keys.Add(new CollisionData(Ease(e), e.Need("duration").AsFloat(0.001f, 10f), e.Need("offset").AsFloat(-90f, 90f)));
                });
            config.collisionData = keys.ToArray();
            return config;
        });
    }

    // ---- database ------------------------------------------------------------------------------

    public static LevelDatabase ParseDatabase(string json, string file, out List<string> levelFiles)
    {
        var files = new List<string>();
        var db = ContentReader.ParseAs(json, Shown(file), r => ReadDatabase(r, out files));
        levelFiles = files;
        return db;
    }

    public static LevelDatabase? ReadDatabase(ContentReader r, out List<string> levelFiles)
    {
        var files = levelFiles = new List<string>();
        if (r.Root is not { } root) return null;
        return r.Check(() =>
        {
            Header(root, DatabaseFormat, "format", "version", "movableObjects", "obstacles", "levels");
            var db = new LevelDatabase();

            var movables = new List<MovableObject>();
            var movableNode = root.Need("movableObjects").AsArray();
            foreach (var item in movableNode.Items)
                r.Check(() =>
                {
                    var e = item.AsObject("id", "size", "maxSpeed", "acceleration");
                    var kind = new MovableObject
                    {
                        id = Id(e, movables.Select(m => m.id)),
                        size = Size(e.Need("size")),
                        maxSpeed = e.Need("maxSpeed").AsFloat(0.1f, 200f),
                        acceleration = e.Need("acceleration").AsFloat(0.1f, 1000f),
                    };
                    if (kind.size.x != 1 || kind.size.y is < 1 or > 4) throw e.Need("size").Fail($"a car is one cell wide and 1 to 4 long, found {kind.size}");
                    movables.Add(kind);
                });
            if (movableNode.Items.Count == 0) throw movableNode.Fail("at least one car kind is needed");
            db.movableObjects = movables.ToArray();

            var obstacles = new List<Obstacle>();
            foreach (var item in root.Need("obstacles").AsArray().Items)
                r.Check(() =>
                {
                    var e = item.AsObject("id", "size", "movement");
                    var kind = new Obstacle
                    {
                        id = Id(e, obstacles.Select(o => o.id).Concat(movables.Select(m => m.id))),
                        size = Size(e.Need("size")),
                    };
                    if (kind.size.x is < 1 or > 3 || kind.size.y is < 1 or > 3) throw e.Need("size").Fail($"an obstacle covers 1 to 3 cells each way, found {kind.size}");
                    if (e.Find("movement") is { } stepsNode)
                    {
                        var steps = stepsNode.AsArray();
                        var list = new List<MovementStep>();
                        foreach (var stepNode in steps.Items)
                        {
                            var s = stepNode.AsObject("ease", "duration", "position", "interactable");
                            var p = s.Need("position").AsFloats(3, "[x, y, z]", -100, 100);
                            list.Add(new MovementStep
                            {
                                easeFunction = Ease(s),
                                duration = s.Need("duration").AsFloat(0.05f, 60f),
                                position = new Vector3(p[0], p[1], p[2]),
                                isInteractable = s.Need("interactable").AsBool(),
                            });
                        }
                        if (list.Count == 0) throw steps.Fail("a moving obstacle needs at least one step");
                        kind.isMoving = true;
                        kind.movementData = list.ToArray();
                    }
                    obstacles.Add(kind);
                });
            db.obstacles = obstacles.ToArray();

            var levelsNode = root.Need("levels").AsArray();
            foreach (var e in levelsNode.Items)
                r.Check(() =>
                {
                    string name = e.AsString();
                    if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
                        throw e.Fail($"expected a file inside the content folder, found \"{name}\"");
                    if (files.Contains(name)) throw e.Fail($"\"{name}\" is listed twice");
                    files.Add(name);
                });
            if (levelsNode.Items.Count == 0) throw levelsNode.Fail("at least one level is needed");
            return db;
        });
    }

    // ---- levels --------------------------------------------------------------------------------

    public static Level ParseLevel(string json, string file, LevelDatabase db)
        => ContentReader.ParseAs(json, Shown(file), r => ReadLevel(r, file, db));

    public static Level? ReadLevel(ContentReader r, string file, LevelDatabase db)
    {
        if (r.Root is not { } root) return null;
        return r.Check(() =>
        {
            Header(root, LevelFormat, "format", "version", "size", "par", "obstacles", "movableObjects", "tutorial");
            var sizeNode = root.Need("size");
            var size = Size(sizeNode);
            if (size.x < MinLotSize || size.x > MaxLotSize || size.y < MinLotSize || size.y > MaxLotSize)
                throw sizeNode.Fail($"a lot is {MinLotSize} to {MaxLotSize} cells each way, found {size}");
            var level = new Level { size = size, source = file };
            var taken = new string?[size.x, size.y];

            var obstacles = new List<ObstacleData>();
            foreach (var item in root.Need("obstacles").AsArray().Items)
                r.Check(() =>
                {
                    var e = item.AsObject("kind", "position", "angle");
                    var kindNode = e.Need("kind");
                    string kindName = kindNode.AsString();
                    var kind = db.FindObstacle(kindName) ?? throw kindNode.Fail($"no obstacle kind \"{kindName}\" (known: {string.Join(", ", db.obstacles.Select(o => o.id))})");
                    var (pos, angle) = Placement(e);
                    Occupy(taken, size, kind.size, pos, angle, e);
                    obstacles.Add(new ObstacleData(kind, pos, angle));
                });
            level.obstacles = obstacles.ToArray();

            var cars = new List<MovableObjectData>();
            var carsNode = root.Need("movableObjects").AsArray();
            foreach (var item in carsNode.Items)
                r.Check(() =>
                {
                    var e = item.AsObject("kind", "position", "angle");
                    var kindNode = e.Need("kind");
                    string kindName = kindNode.AsString();
                    var kind = db.FindMovable(kindName) ?? throw kindNode.Fail($"no car kind \"{kindName}\" (known: {string.Join(", ", db.movableObjects.Select(m => m.id))})");
                    var (pos, angle) = Placement(e);
                    Occupy(taken, size, kind.size, pos, angle, e);
                    cars.Add(new MovableObjectData(kind, pos, angle));
                });
            if (carsNode.Items.Count == 0) throw carsNode.Fail("a level needs at least one car");
            level.movableObjects = cars.ToArray();

            var parNode = root.Need("par");
            level.par = parNode.AsInt();
            if (level.par < cars.Count || level.par > 1000) throw parNode.Fail($"every car needs a swipe, so par is {cars.Count} to 1000, found {level.par}");

            if (root.Find("tutorial") is { } tutorialNode)
            {
                var steps = new List<TutorialStep>();
                foreach (var item in tutorialNode.AsArray().Items)
                    r.Check(() =>
                    {
                        var e = item.AsObject("car", "direction");
                        var carNode = e.Need("car");
                        int car = carNode.AsInt();
                        if (car < 0 || car >= cars.Count) throw carNode.Fail($"the level has cars 0 to {cars.Count - 1}, found {car}");
                        var dirNode = e.Need("direction");
                        string dirName = dirNode.AsString();
                        if (!Enum.TryParse<SwipeDirection>(dirName, false, out var dir) || !Enum.IsDefined(dir) || int.TryParse(dirName, out _))
                            throw dirNode.Fail($"expected Left, Top, Right or Down, found \"{dirName}\"");
                        if (!LevelGrid.AlongAxis(cars[car].angle, dir))
                            throw dirNode.Fail($"car {car} lies along {LevelGrid.AxisOf(cars[car].angle)} and cannot be swiped {dirName}");
                        steps.Add(new TutorialStep(car, dir));
                    });
                level.tutorial = steps.ToArray();
            }
            return level;
        });
    }

    private static void Occupy(string?[,] taken, Vector2Int lot, Vector2Int kind, Vector2Int pos, int angle, ContentObject item)
    {
        var (c0, r0, cols, rows) = LevelGrid.Footprint(kind, pos, angle);
        var at = item.Need("position");
        if (c0 < 0 || r0 < 0 || c0 + cols > lot.x || r0 + rows > lot.y)
            throw at.Fail($"at {pos} with angle {angle} it covers columns {c0} to {c0 + cols - 1} and rows {r0} to {r0 + rows - 1}, outside the {lot.x}×{lot.y} lot");
        for (int c = c0; c < c0 + cols; c++)
            for (int row = r0; row < r0 + rows; row++)
                if (taken[c, row] is { } other) throw at.Fail($"the cell [{c}, {row}] is already taken by {other}");
        for (int c = c0; c < c0 + cols; c++)
            for (int row = r0; row < r0 + rows; row++)
                taken[c, row] = item.Path;
    }

    // ---- the files' own field shapes -------------------------------------------------------------

    private static void Header(ContentObject root, string format, params string[] fields)
    {
        root.OnlyFields(fields);
        root.Need("format").AsString(format);
        root.Version(CurrentVersion);
        root.Reader.StopIfProblems();
    }

    private static string Id(ContentObject e, IEnumerable<string> existing)
    {
        var node = e.Need("id");
        string id = node.AsString();
        if (id.Length == 0 || id.Length > 32 || !id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            throw node.Fail($"expected 1 to 32 letters, digits or '_', found \"{id}\"");
        if (existing.Contains(id)) throw node.Fail($"\"{id}\" is used twice");
        return id;
    }

    private static int Ease(ContentObject obj) => obj.Need("ease").AsInt(0, Easing.Count - 1);

    private static Vector2Int Size(ContentNode node)
    {
        var (a, b) = node.AsIntPair("[width, length]", 1);
        return new Vector2Int(a, b);
    }

    private static (Vector2Int position, int angle) Placement(ContentObject e)
    {
        var (c, r) = e.Need("position").AsIntPair("[column, row]");
        var angleNode = e.Need("angle");
        int angle = angleNode.AsInt();
        if (!LevelGrid.IsValidAngle(angle)) throw angleNode.Fail($"expected 0, 90, 180, 270, -90, -180 or -270, found {angle}");
        return (new Vector2Int(c, r), angle);
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Writes a level in the file layout, one object per line so that changes read well in a diff.</summary>
    public static string WriteLevel(Level level)
    {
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
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(inv, $"    {{ \"kind\": \"{o.obstacle.id}\", \"position\": [{o.position.x}, {o.position.y}], \"angle\": {o.angle} }}");
        }
        sb.Append(level.obstacles.Length > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"movableObjects\": [");
        for (int i = 0; i < level.movableObjects.Length; i++)
        {
            var m = level.movableObjects[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(inv, $"    {{ \"kind\": \"{m.movableObject.id}\", \"position\": [{m.position.x}, {m.position.y}], \"angle\": {m.angle} }}");
        }
        sb.Append("\n  ]");
        if (level.tutorial.Length > 0)
        {
            sb.Append(",\n  \"tutorial\": [");
            for (int i = 0; i < level.tutorial.Length; i++)
            {
                var t = level.tutorial[i];
                sb.Append(i == 0 ? "\n" : ",\n");
                sb.Append(inv, $"    {{ \"car\": {t.car}, \"direction\": \"{t.direction}\" }}");
            }
            sb.Append("\n  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }
}
