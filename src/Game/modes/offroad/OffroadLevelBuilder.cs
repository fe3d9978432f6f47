namespace Game.Modes.Offroad;

/// <summary>
/// Builds an offroad level template from its data: the ground in chunks (mesh and height-field
/// collider), the dirt track in the ground's colours, water pits with their bridges or kickers,
/// wooden ramps, boost pads, fences, trees and rocks, the checkpoint gates, the start gate and the
/// finish arch with its trigger and orbit camera, the route for the autopilot and the boundary
/// watcher. The root carries the <see cref="LevelHandler"/>.
/// </summary>
public static class OffroadLevelBuilder
{
    /// <summary>How far above the track the bicycle's start point is (the frame rides 0.5 above the ground).</summary>
    public const float StartLift = 0.55f;
    /// <summary>Spacing of the route points the autopilot follows, metres.</summary>
    public const float RouteSpacing = 2f;
    /// <summary>Boost pads sit on their own layer, which does not meet the ground, so the ground never sets one off.</summary>
    public static int PadLayer => LayerMask.Define("BoostPad");
    /// <summary>Side of a square patch of props batched into one mesh, metres.</summary>
    private const float PatchSize = 96f;
    /// <summary>
    /// Beyond the first distance a prop patch draws its lighter version, beyond the second (where the
    /// fog is about half thick) its lightest, and beyond the third not at all.
    /// </summary>
    private const float PropDetailDistance = 120f, PropFarthestDistance = 300f, PropDrawDistance = 600f;

    /// <summary>
    /// Builds the template (call inside the engine's template builder): the root with its handler and
    /// start point. The rest of the level is built when a copy of it wakes in a scene.
    /// </summary>
    public static GameObject Build(OffroadLevelData level)
    {
        var root = new GameObject($"OffroadLevel{level.Index}");
        var handler = root.AddComponent<LevelHandler>();
        var info = root.AddComponent<OffroadLevelInfo>();
        info.index = level.Index;
        info.title = level.Name;
        var start = new GameObject("startingPosition", root.Transform);
        // every track starts at the gate, and the ground is shifted so that the gate stands at height 0
        start.Transform.LocalPosition = new Vector3(OffroadLevelData.StartPoint.X, StartLift, OffroadLevelData.StartPoint.Y);
        handler.startingPosition = start.Transform;
        var content = root.AddComponent<OffroadLevelContent>();
        content.level = level;
        return root;
    }

    /// <summary>
    /// Builds everything else of a level under <paramref name="root"/> (a woken copy of its template), in
    /// steps a spread load may take over several frames before anything else wakes.
    /// </summary>
    public static void BuildContent(GameObject root, OffroadLevelData level)
        => Runtime.Current.Scenes.ContinueActivation(new Builder(root, level).Started());

    /// <summary>The numbers behind a level's ground and props, worked out once per process for each level file.</summary>
    private sealed class Geometry
    {
        public readonly OffroadTerrain Ground;
        /// <summary>Per piece of ground: the full mesh and its coarser stand-ins, with the distances they take over at.</summary>
        public GroundPiece[]? Pieces;
        public readonly List<List<PropSpot>> Scatters = new();

        public Geometry(OffroadLevelData level) => Ground = new OffroadTerrain(level);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<OffroadLevelData, Geometry> geometries = new();

    private static Geometry GeometryOf(OffroadLevelData level)
    {
        lock (geometries) return geometries.GetValue(level, l => new Geometry(l));
    }

    private sealed class Builder : ISceneLoadWork
    {
        private readonly OffroadLevelData level;
        // worked out off the main thread (numbers and meshes only, nothing of the scene), then read here
        private Geometry geometry = null!;
        private OffroadTerrain ground = null!;
        private Task? preparing;
        private readonly GameObject root;
        private readonly Dictionary<(int, int), ColorBatch> patches = new();
        private readonly List<Vector2> taken = new();
        private readonly Material props = OffroadArt.Mat(Color.White, "Props", 0.08f);
        private readonly Material planks;
        private int scatterCalls;

        public Builder(GameObject root, OffroadLevelData level)
        {
            this.level = level;
            this.root = root;
            planks = OffroadArt.Mat(Color.White, "Planks", 0.12f);
            planks.MainTexture = OffroadArt.Wood;
        }

        private float Half => ground.HalfWidth;

        private readonly Queue<Action> steps = new();
        private int stepCount, stepsDone;

        /// <summary>How long one step waits for the ground's numbers before it lets the loading view draw.</summary>
        private const int PrepareWaitMs = 10;

        /// <summary>Starts working out the ground and its meshes beside the main thread.</summary>
        public Builder Started()
        {
            preparing = Task.Run(Prepare);
            return this;
        }

        private void Prepare()
        {
            var made = GeometryOf(level);
            ground = made.Ground;
            geometry = made;
            PieceMeshes();
        }

        /// <summary>The level's building as steps in their order of creation, none much over a few tens of ms.</summary>
        private void Plan()
        {
            LevelHandler handler = null!;
            var checkpoints = new List<Transform?>();
            Transform gates = null!;
            Transform terrain = null!;
            Material groundMat = null!;
            steps.Enqueue(() =>
            {
                Physics.IgnoreLayerCollision(PadLayer, 0);
                handler = root.GetComponent<LevelHandler>() ?? root.AddComponent<LevelHandler>();
                (terrain, groundMat) = TerrainGroup();
            });
            int chunksX = (ground.Columns - 1) / OffroadTerrain.ChunkCells, chunksZ = (ground.Rows - 1) / OffroadTerrain.ChunkCells;
            for (int cz = 0; cz < chunksZ; cz++)
                for (int cx = 0; cx < chunksX; cx++)
                {
                    int x = cx, z = cz;
                    steps.Enqueue(() => Chunk(terrain, groundMat, x, z));
                }
            foreach (var pit in ground.Pits) steps.Enqueue(() => Water(pit));
            foreach (var r in level.Ramps) steps.Enqueue(() => Ramp(r));
            foreach (var b in level.Boosts) steps.Enqueue(() => Boost(b));
            foreach (var f in level.Fences) steps.Enqueue(() => Fence(f));
            steps.Enqueue(() => gates = Group("Checkpoints"));
            for (int i = 0; i < level.Checkpoints.Count; i++)
            {
                int n = i;
                steps.Enqueue(() => checkpoints.Add(Checkpoint(gates, level.Checkpoints[n], n)));
            }
            steps.Enqueue(() =>
            {
                handler.checkPoints = checkpoints.ToArray();
                StartGate();
            });
            steps.Enqueue(Finish);
            foreach (var t in level.Trees) steps.Enqueue(() => Trees(t));
            if (level.Rocks is { } rocks) steps.Enqueue(() => Rocks(rocks));
            steps.Enqueue(Patches);
            steps.Enqueue(() =>
            {
                Route();
                Bounds();
            });
            stepCount = steps.Count;
        }

        public bool Step()
        {
            if (preparing is { } task)
            {
                if (!task.Wait(PrepareWaitMs)) return true;
                preparing = null;
                task.GetAwaiter().GetResult();   // a fault in the ground's numbers is this level's fault
                Plan();
                return true;
            }
            if (steps.Count > 0)
            {
                steps.Dequeue()();
                stepsDone++;
            }
            return steps.Count > 0;
        }

        // the ground's numbers count as a third of the work
        public float Progress => preparing is not null ? 0f : stepCount == 0 ? 1f : (1f + 2f * stepsDone / stepCount) / 3f;

        /// <summary>Spots from the ground's scatter, worked out on the first build and reused after.</summary>
        private List<PropSpot> Scatter(int count, int seed, float clearance, float minSize, float maxSize, float spacing)
        {
            int call = scatterCalls++;
            lock (geometry)
            {
                while (geometry.Scatters.Count <= call)
                    geometry.Scatters.Add(ground.Scatter(count, seed, clearance, minSize, maxSize, taken, spacing));
                return geometry.Scatters[call];
            }
        }

        private Transform Group(string name) => new GameObject(name, root.Transform).Transform;

        private static Quaternion Heading(Vector2 along) => Quat.Euler(0f, MathF.Atan2(along.X, along.Y) * Quat.Rad2Deg, 0f);

        private Vector3 OnGround(Vector2 p, float lift = 0f)
        {
            float h = ground.HeightAt(p);
            return new Vector3(p.X, float.IsNaN(h) ? 0f : h + lift, p.Y);
        }

        // ---- ground ----------------------------------------------------------------------------------

        /// <summary>A collider chunk is drawn as pieces this many cells across, so the detail levels follow the camera closely.</summary>
        private const int PieceCells = OffroadTerrain.ChunkCells / 2;

        /// <summary>The coarser levels of a piece: every second, fourth and eighth sample.</summary>
        private static readonly int[] DetailSteps = { 2, 4, 8 };

        /// <summary>The farthest the camera may be from a piece before its half, quarter and eighth density mesh are drawn (the fog is four fifths thick at the last).</summary>
        private static readonly float[] DetailDistances = { 150f, 350f, 450f };

        /// <summary>The nearest a coarser level is ever drawn, however little it differs.</summary>
        private static readonly float[] DetailFloors = { 16f, 32f, 64f };

        /// <summary>
        /// Metres of distance per metre of height a coarser mesh misses by, for it to stay under about a
        /// pixel and a half: 720 pixels high behind the rider's 60° view.
        /// </summary>
        private const float DistancePerMetreOfError = 360f / 0.57735f / 1.5f;

        /// <summary>A coarser mesh that would shift a colour by more than this (the track's edge, a snow line) waits for the full distance.</summary>
        private const float ColourTolerance = 0.08f;

        /// <summary>Chunk skirts reach this far down: more than a coarse edge ever misses the fine one by.</summary>
        private const float SkirtDepth = 3f;

        /// <summary>Every piece's meshes, worked out once per level file.</summary>
        private void PieceMeshes()
        {
            const int cells = OffroadTerrain.ChunkCells;
            const int pieces = cells / PieceCells;
            int chunksX = (ground.Columns - 1) / cells, chunksZ = (ground.Rows - 1) / cells;
            int piecesX = chunksX * pieces;
            lock (geometry)
            {
                if (geometry.Pieces is not null) return;
                // a piece's meshes depend only on the samples: they are made side by side on every
                // core (the same meshes as one after the other)
                var made = new GroundPiece[piecesX * chunksZ * pieces];
                Parallel.For(0, made.Length, n => made[n] = Piece(n % piecesX * PieceCells, n / piecesX * PieceCells));
                geometry.Pieces = made;
            }
        }

        /// <summary>The ground's group and material.</summary>
        private (Transform Group, Material Material) TerrainGroup()
        {
            var group = Group("Terrain");
            var mat = OffroadArt.Mat(Color.White, "Ground", 0.04f);
            mat.MainTexture = OffroadArt.GroundDetail;
            return (group, mat);
        }

        /// <summary>One collider chunk of the ground: its drawn pieces, its height field and its surface.</summary>
        private void Chunk(Transform group, Material mat, int cx, int cz)
        {
            const int cells = OffroadTerrain.ChunkCells;
            const int pieces = cells / PieceCells;
            int piecesX = (ground.Columns - 1) / cells * pieces;
            var heights = ground.Heights;
            var made = geometry.Pieces!;
            int i0 = cx * cells, j0 = cz * cells;
            var rows = new float[(cells + 1) * (cells + 1)];
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                    rows[j * (cells + 1) + i] = heights[(j0 + j) * ground.Columns + i0 + i];
            var chunk = new GameObject($"chunk_{cx}_{cz}", group);
            var origin = ground.SamplePoint(i0, j0);
            chunk.Transform.LocalPosition = new Vector3(origin.X, 0f, origin.Y);
            for (int pz = 0; pz < pieces; pz++)
                for (int px = 0; px < pieces; px++)
                {
                    var piece = made[(cz * pieces + pz) * piecesX + cx * pieces + px];
                    var look = new GameObject($"ground_{px}_{pz}", chunk.Transform);
                    look.Transform.LocalPosition = new Vector3(px * PieceCells * ground.Cell, 0f, pz * PieceCells * ground.Cell);
                    var r = look.AddComponent<MeshRenderer>();
                    r.Mesh = piece.Levels[0];
                    r.SetDetailLevels(piece.Levels[1..], piece.Distances);
                    r.SharedMaterial = mat;
                }
            chunk.AddComponent<TerrainCollider>().SetHeights(rows, cells + 1, new Vector2(ground.Cell, ground.Cell));
            chunk.AddComponent<OffroadGround>().terrain = ground;
        }

        /// <summary>The meshes of the piece whose first sample is (<paramref name="i0"/>, <paramref name="j0"/>) and the distances its coarser levels take over at.</summary>
        private GroundPiece Piece(int i0, int j0)
        {
            var heights = ground.Heights;
            var colors = ground.Colors;
            int columns = ground.Columns;
            var grid = new float[PieceCells + 1, PieceCells + 1];
            for (int j = 0; j <= PieceCells; j++)
                for (int i = 0; i <= PieceCells; i++)
                    grid[i, j] = heights[(j0 + j) * columns + i0 + i];
            Color Tint(int i, int j, float _) => colors[(j0 + j) * columns + i0 + i];
            // the ground's texture runs on across pieces and chunks, with no seam where they meet
            float tiling = PieceCells * ground.Cell / 7f;
            var uvStart = new Vector2(i0, j0) / PieceCells * tiling;
            var levels = new Mesh[DetailSteps.Length + 1];
            var distances = new float[DetailSteps.Length];
            for (int k = 0; k <= DetailSteps.Length; k++)
            {
                int step = k == 0 ? 1 : DetailSteps[k - 1];
                var mesh = Meshes.SkirtedHeightField(grid, ground.Cell, step, SkirtDepth, Tint, tiling);
                Seamless(mesh, i0, j0, step, uvStart);
                levels[k] = mesh;
                if (k == 0) continue;
                var (height, colour) = Miss(grid, colors, i0, j0, step);
                float far = DetailDistances[k - 1];
                float at = colour > ColourTolerance ? far : Math.Clamp(height * DistancePerMetreOfError, DetailFloors[k - 1], far);
                distances[k - 1] = k > 1 ? MathF.Max(at, distances[k - 2]) : at;
            }
            return new GroundPiece(levels, distances);
        }

        /// <summary>
        /// Gives a piece's mesh the ground's own normals (from the samples beyond its edges too, so no
        /// seam shows where pieces meet) and shifts its texture to where it lies on the ground.
        /// </summary>
        private void Seamless(Mesh mesh, int i0, int j0, int step, Vector2 uvStart)
        {
            var heights = ground.Heights;
            int columns = ground.Columns, rows = ground.Rows;
            float span = ground.Cell * step;
            var verts = mesh.Vertices;
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            for (int v = 0; v < verts.Length; v++)
            {
                // the skirt's points hang under the top ones at the same place
                int gx = (int)MathF.Round(verts[v].X / span), gz = (int)MathF.Round(verts[v].Z / span);
                int i = i0 + gx * step, j = j0 + gz * step;
                int l = Math.Max(0, i - step), r = Math.Min(columns - 1, i + step);
                int d = Math.Max(0, j - step), u = Math.Min(rows - 1, j + step);
                float dx = (heights[j * columns + r] - heights[j * columns + l]) / ((r - l) * ground.Cell);
                float dz = (heights[u * columns + i] - heights[d * columns + i]) / ((u - d) * ground.Cell);
                normals[v] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                uv[v] += uvStart;
            }
        }

        private (float Height, float Colour) Miss(float[,] grid, Color[] colors, int i0, int j0, int step) => GroundPiece.Miss(grid, colors, i0, j0, step, ground.Columns);

        // ---- water -----------------------------------------------------------------------------------

        private void Water(WaterPit pit)
        {
            var group = Group("WaterPit");
            var rot = Heading(pit.Along);
            float mid = (pit.Surface + pit.Floor) / 2f;
            var water = new GameObject("Water", group) { Tag = "Water" };
            water.Transform.LocalPosition = new Vector3(pit.Centre.X, mid, pit.Centre.Y);
            water.Transform.LocalRotation = rot;
            var volume = water.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(pit.Width, pit.Surface - pit.Floor, pit.Length);
            var look = OffroadArt.Mat(new Color(0.16f, 0.44f, 0.72f, 0.82f), "Water", 0.95f);
            Prim.Box(water.Transform, "surface", new Vector3(0f, pit.Surface - mid - 0.02f, 0f), new Vector3(pit.Width + 1f, 0.04f, pit.Length + 1f), look);
            var deep = OffroadArt.Mat(new Color(0.05f, 0.16f, 0.26f), "PitFloor", 0.3f);
            Prim.Box(water.Transform, "deep", new Vector3(0f, pit.Floor - mid + 0.05f, 0f), new Vector3(pit.Width, 0.1f, pit.Length), deep);

            if (pit.Data.Crossing == WaterCrossing.Bridge) Bridge(group, pit, rot);
            else
            {
                // a kicker ending at the near bank: the rider flies the pit and lands on the far side
                float lip = pit.Data.At - pit.Length / 2f;
                var foot = ground.TrackPoint(lip - 4.2f);
                Wedge(group, "Kicker", foot, pit.Along, 4.2f, 1.0f, level.Track.Width - 1f);
            }
        }

        private void Bridge(Transform group, WaterPit pit, Quaternion rot)
        {
            float reach = pit.Length / 2f + 3f;
            float width = pit.Data.BridgeWidth;
            var a = ground.TrackPoint(pit.Data.At - reach);
            var b = ground.TrackPoint(pit.Data.At + reach);
            var along3 = Vector3.Normalize(b - a);
            float length = Vector3.Distance(a, b);
            var bridge = new GameObject("Bridge", group);
            bridge.Transform.LocalPosition = (a + b) / 2f;
            bridge.Transform.LocalRotation = Quat.LookRotation(along3, Vector3.UnitY);
            var deck = Prim.Box(bridge.Transform, "deck", new Vector3(0f, -0.15f, 0f), new Vector3(width, 0.3f, length), planks);
            deck.AddComponent<BoxCollider>();
            var batch = new ColorBatch();
            // beams under the deck and posts down to the pit floor
            foreach (float side in new[] { -1f, 1f })
            {
                batch.Add(OffroadArt.Cube, new Vector3(side * (width / 2f - 0.25f), -0.42f, 0f), Quaternion.Identity, new Vector3(0.28f, 0.24f, length), OffroadArt.DarkTimber);
                for (float z = -pit.Length / 2f + 1f; z <= pit.Length / 2f - 0.5f; z += 3f)
                {
                    float depth = pit.Deck - pit.Floor;
                    batch.Add(OffroadArt.Cylinder, new Vector3(side * (width / 2f - 0.25f), -depth / 2f, z), Quaternion.Identity, new Vector3(0.3f, depth, 0.3f), OffroadArt.DarkTimber);
                }
            }
            if (pit.Data.Railings)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * (width / 2f + 0.05f);
                    for (float z = -length / 2f + 0.2f; z <= length / 2f; z += 2f)
                        batch.Add(OffroadArt.Cube, new Vector3(x, 0.5f, z), Quaternion.Identity, new Vector3(0.12f, 1f, 0.12f), OffroadArt.Timber);
                    batch.Add(OffroadArt.Cube, new Vector3(x, 0.95f, 0f), Quaternion.Identity, new Vector3(0.1f, 0.1f, length), OffroadArt.Timber);
                    batch.Add(OffroadArt.Cube, new Vector3(x, 0.5f, 0f), Quaternion.Identity, new Vector3(0.08f, 0.08f, length), OffroadArt.Timber);
                    var rail = new GameObject("railing", bridge.Transform);
                    rail.Transform.LocalPosition = new Vector3(x, 0.5f, 0f);
                    rail.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 1f, length);
                }
            }
            Part(bridge.Transform, "timbers", batch.Build("BridgeTimbers"), props);
        }

        /// <summary>A wooden wedge rising from <paramref name="foot"/> along <paramref name="along"/>: the ramp mesh and a sloped box to ride on.</summary>
        private void Wedge(Transform group, string name, Vector3 foot, Vector2 along, float length, float height, float width)
        {
            var heading = Heading(along);
            var go = new GameObject(name, group);
            var dir = new Vector3(along.X, 0f, along.Y);
            go.Transform.LocalPosition = foot + dir * (length / 2f);
            go.Transform.LocalRotation = heading;
            Part(go.Transform, "wedge", Meshes.Ramp(width, height, length), planks);
            float angle = MathF.Atan2(height, length) * Quat.Rad2Deg;
            float slope = MathF.Sqrt(length * length + height * height);
            const float thickness = 0.5f;
            var surface = new GameObject("surface", go.Transform);
            // the box's top face lies on the slope, from the foot to the lip
            var tilt = Quat.Euler(-angle, 0f, 0f);
            var up = Vector3.Transform(Vector3.UnitY, tilt);
            surface.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f) - up * (thickness / 2f);
            surface.Transform.LocalRotation = tilt;
            surface.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, slope);
        }

        // ---- ramps and pads --------------------------------------------------------------------------

        private void Ramp(RampData r)
        {
            var group = Group(r.Kind == RampKind.Table ? "TableTop" : "Kicker");
            var along = ground.Track.TangentAt(r.At);
            var dir = new Vector3(along.X, 0f, along.Y);
            if (r.Kind == RampKind.Kicker)
            {
                Wedge(group, "Kicker", ground.TrackPoint(r.At - r.Length / 2f), along, r.Length, r.Height, r.Width);
                return;
            }
            float total = 2f * r.Length + r.Top;
            var start = ground.TrackPoint(r.At - total / 2f);
            Wedge(group, "Up", start, along, r.Length, r.Height, r.Width);
            var topCentre = start + dir * (r.Length + r.Top / 2f) + new Vector3(0f, r.Height / 2f, 0f);
            var top = Prim.Box(group, "Top", topCentre, new Vector3(r.Width, r.Height, r.Top + 0.02f), planks, Heading(along));
            top.AddComponent<BoxCollider>();
            Wedge(group, "Down", start + dir * total, -along, r.Length, r.Height, r.Width);
        }

        private void Boost(BoostData b)
        {
            var along = ground.Track.TangentAt(b.At);
            var heading = MathF.Atan2(along.X, along.Y) * Quat.Rad2Deg;
            var at = ground.TrackPoint(b.At);
            // the pad's own up leans forward by the tilt: that is the push; its volume and looks lie flat
            var pad = new GameObject("Boost", root.Transform) { Layer = PadLayer };
            pad.Transform.LocalPosition = at;
            pad.Transform.LocalRotation = Quat.Euler(b.Tilt, heading, 0f);
            var body = pad.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            pad.AddComponent<NosController>();
            var flat = new GameObject("PadVolume", pad.Transform) { Layer = PadLayer };
            flat.Transform.LocalRotation = Quat.Euler(-b.Tilt, 0f, 0f);
            var volume = flat.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            // low enough that only the rider's trigger reaches it, not the frame as well
            volume.Center = new Vector3(0f, 0.2f, 0f);
            volume.Size = new Vector3(level.Track.Width - 1f, 0.24f, 1.6f);
            var glow = OffroadArt.Mat(new Color(1f, 0.55f, 0.1f), "BoostPad", 0.6f);
            glow.Unlit = true;
            var arrow = OffroadArt.Mat(new Color(1f, 0.93f, 0.35f), "BoostArrow", 0.6f);
            arrow.Unlit = true;
            Prim.Box(flat.Transform, "pad", new Vector3(0f, 0.02f, 0f), new Vector3(level.Track.Width - 1.2f, 0.05f, 2.2f), glow);
            for (int k = 0; k < 3; k++)
                foreach (float side in new[] { -1f, 1f })
                    Prim.Box(flat.Transform, "chevron", new Vector3(side * 0.38f, 0.06f, -0.6f + k * 0.6f), new Vector3(0.95f, 0.03f, 0.18f), arrow,
                        Quat.Euler(0f, side * -35f, 0f));
        }

        // ---- fences, gates -------------------------------------------------------------------------

        private void Fence(FenceData f)
        {
            var group = Group("Fence");
            var sides = f.Side switch { FenceSide.Left => new[] { 1f }, FenceSide.Right => new[] { -1f }, _ => new[] { 1f, -1f } };
            const float bay = 3f;
            foreach (float side in sides)
            {
                Vector3? last = null;
                for (float s = f.From; s <= f.To + 0.01f; s += bay)
                {
                    int i = ground.Track.IndexAt(s);
                    var p2 = ground.Track.Point(i) + ground.Track.Left(i) * (side * f.Offset);
                    if (ground.Pits.Any(pit => pit.Contains(p2, 1f))) { last = null; continue; }
                    var post = OnGround(p2);
                    Patch(p2).Add(OffroadArt.Cube, post + new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(0.14f, 1.1f, 0.14f), OffroadArt.DarkTimber);
                    if (last is { } prev)
                    {
                        var batch = Patch(p2);
                        batch.Beam(prev + new Vector3(0f, 0.85f, 0f), post + new Vector3(0f, 0.85f, 0f), 0.08f, 0.14f, OffroadArt.Timber);
                        batch.Beam(prev + new Vector3(0f, 0.45f, 0f), post + new Vector3(0f, 0.45f, 0f), 0.08f, 0.14f, OffroadArt.Timber);
                        var d = post - prev;
                        var rail = new GameObject("rail", group);
                        rail.Transform.LocalPosition = (prev + post) / 2f + new Vector3(0f, 0.55f, 0f);
                        rail.Transform.LocalRotation = Quat.LookRotation(new Vector3(d.X, 0f, d.Z), Vector3.UnitY);
                        rail.AddComponent<BoxCollider>().Size = new Vector3(0.14f, 1.1f, new Vector2(d.X, d.Z).Length());
                    }
                    last = post;
                    taken.Add(p2);
                }
            }
        }

        /// <summary>Two posts beside the track and a banner across it; returns the gate's object.</summary>
        private GameObject Gate(Transform parent, string name, float at, float height, Material banner, Material post, float depth = 0.35f)
        {
            var along = ground.Track.TangentAt(at);
            var gate = new GameObject(name, parent);
            gate.Transform.LocalPosition = ground.TrackPoint(at);
            gate.Transform.LocalRotation = Heading(along);
            float x = Half + 1.2f;
            foreach (float side in new[] { -1f, 1f })
                Prim.Box(gate.Transform, "post", new Vector3(side * x, height / 2f - 0.5f, 0f), new Vector3(0.35f, height + 1f, 0.35f), post);
            Prim.Box(gate.Transform, "banner", new Vector3(0f, height - 0.45f, 0f), new Vector3(2f * x + 0.4f, 0.9f, depth), banner);
            return gate;
        }

        private void StartGate()
        {
            var green = OffroadArt.Mat(Color.FromHex("#2EC4B6"), "StartBanner", 0.3f);
            var white = OffroadArt.Mat(Color.FromHex("#F8F9FA"), "GatePost", 0.3f);
            var gate = Gate(root.Transform, "StartGate", 4f, 4.2f, green, white);
            var stripe = OffroadArt.Mat(Color.FromHex("#F8F9FA"), "StartStripe", 0.2f);
            Prim.Box(gate.Transform, "stripe", new Vector3(0f, 4.2f - 0.45f, 0f), new Vector3(2f * (Half + 1.2f), 0.16f, 0.4f), stripe);
            // a painted start line on the ground
            Prim.Box(gate.Transform, "line", new Vector3(0f, 0.02f, 0f), new Vector3(level.Track.Width, 0.03f, 0.4f), stripe);
        }

        private void Finish()
        {
            var group = Group("Finish");
            var check = OffroadArt.Mat(Color.White, "FinishBanner", 0.2f);
            check.MainTexture = OffroadArt.Checker;
            check.MainTextureScale = new Vector2(6f, 1f);
            var red = OffroadArt.Mat(Color.FromHex("#E63946"), "FinishPost", 0.3f);
            float at = ground.FinishAt;
            var arch = Gate(group, "FinishArch", at, 4.6f, check, red, 0.5f);
            var line = OffroadArt.Mat(Color.White, "FinishLine", 0.2f);
            line.MainTexture = OffroadArt.Checker;
            line.MainTextureScale = new Vector2(8f, 1f);
            Prim.Box(arch.Transform, "line", new Vector3(0f, 0.02f, 0f), new Vector3(level.Track.Width, 0.03f, 0.8f), line);

            var trigger = new GameObject("FinishLine", group) { Tag = "LevelComplete" };
            trigger.Transform.LocalPosition = ground.TrackPoint(at) + new Vector3(0f, 2f, 0f);
            trigger.Transform.LocalRotation = arch.Transform.LocalRotation;
            var box = trigger.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(level.Track.Width + 6f, 4f, 1.5f);
            var finish = trigger.AddComponent<LvlCompleteScript>();

            // the orbit camera: a pivot over the finish that turns slowly, with the camera on an arm
            var pivot = new GameObject("AroundCamera", trigger.Transform);
            pivot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            pivot.AddComponent<AroundCameraRotate>().SpeedRotation = 22f;
            var view = new GameObject("AroundCameraView", pivot.Transform);
            view.Transform.LocalPosition = new Vector3(0f, 3.4f, -10f);
            view.Transform.LocalRotation = Quat.Euler(14f, 0f, 0f);
            var cam = view.AddComponent<Camera>();
            cam.FieldOfView = 55f;
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = 900f;
            cam.Depth = 1f;
            pivot.SetActive(false);
            finish.AroundCamera = pivot;
        }

        private Transform? Checkpoint(Transform group, CheckpointData c, int number)
        {
            var along = ground.Track.TangentAt(c.At);
            var cp = new GameObject("CheckPoint", group) { Tag = "CheckPoint" };
            cp.Transform.LocalPosition = ground.TrackPoint(c.At) + new Vector3(0f, 1.5f, 0f);
            cp.Transform.LocalRotation = Heading(along);
            var volume = cp.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(level.Track.Width + 2f, 3f, 1.2f);
            var marker = cp.AddComponent<OffroadCheckpoint>();
            marker.number = number;
            var chime = cp.AddComponent<AudioSource>();
            chime.Clip = ClipSynth.Coin();
            chime.PlayOnAwake = false;
            chime.Volume = 0.6f;

            // child 0: the gate before it is taken, child 1: after
            var open = new GameObject("flag_open", cp.Transform).Transform;
            var done = new GameObject("flag_taken", cp.Transform).Transform;
            done.GameObject.SetActive(false);
            var pole = OffroadArt.Mat(new Color(0.92f, 0.92f, 0.92f), "Pole", 0.3f);
            float x = Half + 0.8f;
            foreach (var (flag, colour) in new[] { (open, Color.FromHex("#FF9F1C")), (done, Color.FromHex("#52B788")) })
            {
                var cloth = OffroadArt.Mat(colour, "Flag", 0.2f);
                foreach (float side in new[] { -1f, 1f })
                {
                    Prim.Box(flag, "pole", new Vector3(side * x, 0.5f, 0f), new Vector3(0.12f, 4f, 0.12f), pole);
                    Prim.Box(flag, "flag", new Vector3(side * (x - 0.45f), 2.1f, 0f), new Vector3(0.9f, 0.55f, 0.04f), cloth);
                }
                Prim.Box(flag, "banner", new Vector3(0f, 2.35f, 0f), new Vector3(2f * x, 0.22f, 0.05f), cloth);
            }
            return cp.Transform;
        }

        // ---- trees and rocks -------------------------------------------------------------------------

        private void Trees(TreeScatter t)
        {
            var group = Group("Trees");
            var spots = Scatter(t.Count, t.Seed, t.Clearance, 0.75f, 1.35f, 4f);
            foreach (var s in spots)
            {
                var p2 = new Vector2(s.Position.X, s.Position.Z);
                var batch = Patch(p2);
                var rng = new Random(s.Variant * 7919 + t.Seed);
                float trunk = Tree(batch, t.Kind, s, rng);
                var body = new GameObject("tree", group);
                body.Transform.LocalPosition = s.Position + new Vector3(0f, trunk / 2f, 0f);
                var col = body.AddComponent<CapsuleCollider>();
                col.Radius = 0.3f * s.Size;
                col.Height = trunk;
            }
        }

        /// <summary>Adds one tree's meshes; returns the height of its trunk collider.</summary>
        private static float Tree(ColorBatch b, TreeKind kind, PropSpot s, Random rng)
        {
            var p = s.Position;
            float k = s.Size;
            var turn = Quat.Euler(0f, s.Heading, 0f);
            float Shade(float spread) => 1f + ((float)rng.NextDouble() - 0.5f) * spread;
            Color Tint(Color c, float spread = 0.18f) { float f = Shade(spread); return new Color(c.R * f, c.G * f, c.B * f); }
            switch (kind)
            {
                case TreeKind.Pine:
                case TreeKind.SnowPine:
                {
                    float trunkH = 1.4f * k;
                    b.Add(OffroadArt.Cylinder, p + new Vector3(0f, trunkH / 2f, 0f), turn, new Vector3(0.3f * k, trunkH, 0.3f * k), Tint(OffroadArt.Bark));
                    var green = Tint(Color.FromHex("#2F5D3A"));
                    for (int i = 0; i < 3; i++)
                    {
                        float r = (2.6f - i * 0.6f) * k, h = (2.6f - i * 0.3f) * k;
                        float y = trunkH + i * 1.35f * k + h / 2f - 0.3f * k;
                        var c = kind == TreeKind.SnowPine && i == 2 ? Color.FromHex("#EEF3F7") : kind == TreeKind.SnowPine ? Color.Lerp(green, Color.FromHex("#DDE6EE"), 0.35f) : green;
                        b.Add(OffroadArt.Cone, p + new Vector3(0f, y, 0f), turn, new Vector3(r, h, r), c);
                    }
                    return 4.5f * k;
                }
                case TreeKind.Cactus:
                {
                    var g = Tint(Color.FromHex("#5E8C3A"), 0.14f);
                    float h = 2.8f * k;
                    b.Add(OffroadArt.Cylinder, p + new Vector3(0f, h / 2f, 0f), turn, new Vector3(0.5f * k, h, 0.5f * k), g);
                    b.Add(OffroadArt.Ball, p + new Vector3(0f, h, 0f), turn, new Vector3(0.5f * k), g);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        float y = (1.1f + (float)rng.NextDouble() * 0.8f) * k;
                        var arm = Vector3.Transform(new Vector3(side * 0.55f * k, 0f, 0f), turn);
                        b.Add(OffroadArt.Cylinder, p + arm * 0.6f + new Vector3(0f, y, 0f), turn * Quat.Euler(0f, 0f, 90f), new Vector3(0.32f * k, 0.7f * k, 0.32f * k), g);
                        b.Add(OffroadArt.Cylinder, p + arm + new Vector3(0f, y + 0.45f * k, 0f), turn, new Vector3(0.32f * k, 0.9f * k, 0.32f * k), g);
                    }
                    return h;
                }
                case TreeKind.Dead:
                {
                    var bark = Tint(Color.FromHex("#3B3530"), 0.2f);
                    float h = 3.4f * k;
                    b.Add(OffroadArt.Cylinder, p + new Vector3(0f, h / 2f, 0f), turn, new Vector3(0.3f * k, h, 0.3f * k), bark);
                    for (int i = 0; i < 4; i++)
                    {
                        var lean = turn * Quat.Euler(0f, i * 90f + (float)rng.NextDouble() * 40f, 40f + (float)rng.NextDouble() * 20f);
                        var up = Vector3.Transform(Vector3.UnitY, lean);
                        float y = (1.6f + i * 0.45f) * k;
                        b.Add(OffroadArt.Cylinder, p + new Vector3(0f, y, 0f) + up * 0.55f * k, lean, new Vector3(0.13f * k, 1.2f * k, 0.13f * k), bark);
                    }
                    return h;
                }
                case TreeKind.Palm:
                {
                    var bark = Tint(Color.FromHex("#8C6E4A"), 0.15f);
                    var top = p;
                    var bend = Vector3.Transform(new Vector3(0.12f * k, 0f, 0f), turn);
                    for (int i = 0; i < 5; i++)
                    {
                        var next = top + new Vector3(0f, 0.9f * k, 0f) + bend * i;
                        b.Beam(top, next, 0.34f * k - i * 0.02f * k, 0.34f * k - i * 0.02f * k, bark);
                        top = next;
                    }
                    var leaf = Tint(Color.FromHex("#3E7A35"), 0.16f);
                    for (int i = 0; i < 7; i++)
                    {
                        var dir = Vector3.Transform(new Vector3(0f, 0f, 1f), turn * Quat.Euler(25f, i * 360f / 7f, 0f));
                        b.Beam(top, top + dir * 2.1f * k, 0.5f * k, 0.06f * k, leaf);
                    }
                    return 4.5f * k;
                }
                default:
                {
                    float trunkH = 2f * k;
                    b.Add(OffroadArt.Cylinder, p + new Vector3(0f, trunkH / 2f, 0f), turn, new Vector3(0.34f * k, trunkH, 0.34f * k), Tint(OffroadArt.Bark));
                    Color leaves = kind == TreeKind.Autumn
                        ? new[] { Color.FromHex("#D9822B"), Color.FromHex("#C0392B"), Color.FromHex("#E9B535"), Color.FromHex("#B5522A") }[rng.Next(4)]
                        : Color.FromHex("#3F7D3A");
                    for (int i = 0; i < 3; i++)
                    {
                        var off = Vector3.Transform(new Vector3((i - 1) * 0.7f * k, (i == 1 ? 0.8f : 0f) * k, (i == 1 ? 0.2f : -0.25f) * k), turn);
                        float r = (2.3f - (i == 1 ? 0f : 0.5f)) * k;
                        b.Add(OffroadArt.Ball, p + new Vector3(0f, trunkH + 0.9f * k, 0f) + off, turn, new Vector3(r, r * 0.85f, r), Tint(leaves));
                    }
                    return trunkH + 1.5f * k;
                }
            }
        }

        private void Rocks(RockScatter r)
        {
            var group = Group("Rocks");
            var spots = Scatter(r.Count, r.Seed, r.Clearance, r.MinSize, r.MaxSize, 2.5f);
            foreach (var s in spots)
            {
                var rng = new Random(s.Variant * 31 + r.Seed);
                var stretch = new Vector3(1f + (float)rng.NextDouble() * 0.4f, 0.6f + (float)rng.NextDouble() * 0.35f, 0.85f + (float)rng.NextDouble() * 0.4f) * s.Size;
                float shade = 0.82f + (float)rng.NextDouble() * 0.3f;
                var colour = new Color(r.Color.R * shade, r.Color.G * shade, r.Color.B * shade);
                var centre = s.Position + new Vector3(0f, stretch.Y * 0.3f, 0f);
                Patch(new Vector2(s.Position.X, s.Position.Z)).Add(OffroadArt.Rock(s.Variant), centre, Quat.Euler(0f, s.Heading, 0f), stretch, colour);
                var body = new GameObject("rock", group);
                body.Transform.LocalPosition = centre;
                body.AddComponent<SphereCollider>().Radius = MathF.Min(stretch.X, MathF.Min(stretch.Y, stretch.Z)) * 0.5f;
            }
        }

        // ---- batching, route, bounds -------------------------------------------------------------

        private ColorBatch Patch(Vector2 p)
        {
            var key = ((int)MathF.Floor(p.X / PatchSize), (int)MathF.Floor(p.Y / PatchSize));
            if (!patches.TryGetValue(key, out var batch)) patches[key] = batch = ColorBatch.WithFar();
            return batch;
        }

        private void Patches()
        {
            var group = Group("Props");
            foreach (var ((x, z), batch) in patches)
            {
                if (batch.IsEmpty) continue;
                var r = Part(group, $"patch_{x}_{z}", batch.Build("Props"), props).GetComponent<MeshRenderer>()!;
                // the far version only once the patch is well away; nothing past where the fog has closed in
                var far = batch.Far is { IsEmpty: false } f ? f.Build("PropsFar") : new Mesh("PropsFar");
                var farthest = batch.Farthest is { IsEmpty: false } ff ? ff.Build("PropsFarthest") : new Mesh("PropsFarthest");
                r.SetDetailLevels(new[] { far, farthest }, new[] { PropDetailDistance, PropFarthestDistance });
                r.MaxDrawDistance = PropDrawDistance;
            }
        }

        private static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
        {
            var go = new GameObject(name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            return go;
        }

        private void Route()
        {
            var route = root.AddComponent<OffroadRoute>();
            float length = ground.Track.Length;
            int n = (int)MathF.Floor(length / RouteSpacing) + 1;
            var points = new Vector3[n];
            var pace = new float[n];
            // a route point's pace holds from there to the next route point
            var control = level.Route;
            var controlAt = new float[control.Count];
            for (int c = 0; c < control.Count; c++)
            {
                var (index, _) = ground.Nearest(control[c].At, 40f);
                controlAt[c] = index < 0 ? 0f : ground.Track.DistanceOf(index);
            }
            for (int i = 0; i < n; i++)
            {
                float s = i * RouteSpacing;
                points[i] = ground.TrackPoint(s);
                for (int c = control.Count - 1; c >= 0; c--)
                    if (controlAt[c] <= s + 0.01f)
                    {
                        pace[i] = control[c].Speed ?? 0f;
                        break;
                    }
            }
            route.points = points;
            route.pace = pace;
            route.Spacing = RouteSpacing;
            route.finishAt = ground.FinishAt;
            route.halfWidth = Half;
        }

        private void Bounds()
        {
            // leaving the level puts the rider back at the last checkpoint, as water does
            float inset = level.Terrain.RimWidth * 0.35f;
            RideBounds.Add(root, ground.Origin + new Vector2(inset), ground.End - new Vector2(inset), ground.MinHeight - 8f);
        }
    }
}
