/*
 * Turns a DeadlyLevelData into scene objects in two stages: Root makes an inactive root with the
 * start point, the data and an empty "CP" holder, and BuildContent fills it through a private
 * Builder. The builder walks the gaps, hazards, checkpoints and coins, making objects with
 * colliders and scripts for what moves or reacts, while fixed scenery gathers in one batch that
 * becomes a mesh as the last step. Positions are in the root's space, with the deck's top at y 0
 * and the ride along +Z. The traps rely on the collision rules set by Layers to meet the rider's
 * body and not the bicycle.
 */
namespace Game.Modes.Deadly;

/// <summary>
/// Builds a deadly level: a stone causeway along +Z over deep water, broken by gaps with their
/// bridges (solid, collapsing, sliding or drawbridges), the traps (sensor beams, spike beds, swinging
/// balls, an arrow launcher, fire jets), checkpoint gates under "CP", pickups, the start and the
/// finish arch. All static scenery of a level is one mesh.
/// </summary>
public static class DeadlyLevelBuilder
{
    /// <summary>The rider's body colliders; only traps meet them.</summary>
    public static int RiderLayer => LayerMask.Define("DeadBoy");
    /// <summary>The traps' own layer: they meet the rider's body, never the bicycle's frame or its "Player" trigger.</summary>
    public static int TrapLayer => LayerMask.Define("Trap");

    /// <summary>
    /// Deck colliders are centred half of this below zero, so the riding surface lies at y 0 and
    /// the underside at -0.5, where the supports begin. Bridges and traps take y 0 as the road's
    /// height.
    /// </summary>
    public const float DeckThickness = 0.5f;
    /// <summary>Height of the ball's centre above the deck when it hangs straight down.</summary>
    public const float BallHeight = 1.35f;
    /// <summary>How tall the spikes stand when raised.</summary>
    public const float SpikeHeight = 1.25f;
    /// <summary>How far ahead of a drawbridge its trigger lies.</summary>
    public const float DrawbridgeLead = 14f;

    /// <summary>Sets which layers meet (call once per scene, before the level wakes).</summary>
    public static void Layers()
    {
        // Both properties give a layer index and not a mask, which is why Beam shifts a bit by
        // RiderLayer to make its ray mask.
        int rider = RiderLayer, trap = TrapLayer;
        // Covers all 32 layers, the rider's own included, so body colliders do not hit each other,
        // the bicycle or the deck.
        for (int l = 0; l < 32; l++)
        {
            if (l != trap) Physics.IgnoreLayerCollision(rider, l);
        }
        // These three calls keep trap sensors off the bicycle, the default layer and the ragdoll.
        // Trap against trap is left alone, because an arrow must still meet its target, which is
        // on the same layer.
        Physics.IgnoreLayerCollision(trap, BicycleRig.BicycleLayer);
        Physics.IgnoreLayerCollision(trap, 0);
        Physics.IgnoreLayerCollision(trap, BicycleRig.RagdollLayer);
        // Passing false switches this pair on explicitly, so the result does not depend on what
        // was set before. Without this pair the sensors would never touch the rider.
        Physics.IgnoreLayerCollision(rider, trap, false);
    }

    /// <summary>The level's root (inactive): its handler with the start point, and the data its content is built from.</summary>
    public static GameObject Root(DeadlyLevelData level, Transform? parent = null)
    {
        var root = new GameObject($"DeadlyLevel{level.Index}", parent);
        // Switched off before any component is added, so nothing on the level wakes while its
        // fields and content are still missing.
        root.SetActive(false);
        var handler = root.AddComponent<LevelHandler>();
        var start = new GameObject("startingPosition", root.Transform);
        // The start lies 5 cm above the riding height, so the bicycle does not begin sunk into the
        // deck.
        start.Transform.LocalPosition = new Vector3(0f, BicycleRig.RideHeight + 0.05f, DeadlyLevelData.StartAt);
        handler.startingPosition = start.Transform;
        root.AddComponent<DeadlyLevelContent>().level = level;
        // Checkpoints looks this holder up by name and hangs the gates under it, so it must exist
        // before BuildContent runs.
        new GameObject("CP", root.Transform);
        return root;
    }

    /// <summary>
    /// Expects a root made by Root, with its "CP" child, and the same level data. Each call makes a
    /// new Builder and adds a full set of content, so calling it twice on one root would double
    /// everything.
    /// </summary>
    public static void BuildContent(GameObject root, DeadlyLevelData level) => new Builder(root, level).Build();

    private sealed class Builder(GameObject root, DeadlyLevelData level)
    {
        /// <summary>
        /// Collects fixed boxes from nearly all the methods below, in root space. They have no
        /// object or collider of their own, so whatever must move, hide or be touched needs a
        /// separate GameObject.
        /// </summary>
        private readonly StaticBatch batch = new();
        private readonly Material lit = DeadlyArt.Mat(Color.White, "DeadlyStatic", 0.12f);
        /// <summary>
        /// These three materials are shared by the moving parts, which cannot go into the batch.
        /// Batched pieces use the white material above and carry their own colours.
        /// </summary>
        private readonly Material wood = DeadlyArt.Mat(DeadlyArt.Wood, "Planks", 0.1f);
        private readonly Material iron = DeadlyArt.Mat(DeadlyArt.Iron, "Iron", 0.7f);
        private readonly Material hazard = DeadlyArt.Mat(DeadlyArt.Hazard, "HazardPaint", 0.4f);
        private AudioSource? coinAudio, ringAudio;
        private float W => level.Width;
        private float Half => level.HalfWidth;

        public void Build()
        {
            var t = root.Transform;
            // Must come before the coins, because Coin hands the audio source on as it is at that
            // moment and would pass null otherwise.
            Sounds();
            Deck();
            Water();
            foreach (var g in level.Gaps) Bridge(g);
            // Counts all hazards together and not per kind, so a beam, a spike bed and a second
            // beam become Beam0, Spikes1 and Beam2. The names are unique but have holes within a
            // kind.
            int n = 0;
            foreach (var h in level.Hazards)
            {
                switch (h.Kind)
                {
                    case HazardKind.Beam: Beam(h, n); break;
                    case HazardKind.Spikes: Spikes(h, n); break;
                    case HazardKind.Ball: Ball(h, n); break;
                    case HazardKind.Arrows: Arrows(h, n); break;
                    case HazardKind.Fire: Fire(h, n); break;
                }
                n++;
            }
            Checkpoints();
            for (int i = 0; i < level.Coins.Count; i++) Coin(level.Coins[i], i);
            StartGate();
            Finish();
            Scenery();
            // Has to stay last: the mesh is made from what the batch holds now, and a box added
            // afterwards would not be in it.
            batch.Build(t, "StaticScenery", lit);
        }

        private void Sounds()
        {
            // The coin sound plays from the root and not from a coin, so it does not depend on the
            // coin's object staying active.
            coinAudio = root.AddComponent<AudioSource>();
            coinAudio.Clip = ClipSynth.Coin();
            coinAudio.PlayOnAwake = false;
            ringAudio = new GameObject("RingSound", root.Transform).AddComponent<AudioSource>();
            ringAudio.Clip = ClipSynth.BicycleBell();
            ringAudio.PlayOnAwake = false;
        }

        // ---- the causeway and the water ------------------------------------------------------

        private void Deck()
        {
            var deck = new GameObject("Deck", root.Transform);
            // The deck starts 6 m before the level's origin, which leaves stone behind the
            // starting point.
            float from = -6f;
            // Builds the stone between the gaps, so the gaps must be sorted by position. The
            // zero-length gap appended at the level's end closes the last stretch. With a length
            // of 100 and one gap from 30 to 34, the stretches are -6 to 30, centred at 12 and 36
            // long, and 34 to 100.
            foreach (var g in level.Gaps.Append(new GapData(level.Length, 0f, BridgeKind.Solid, 1f, 0f, 1f)))
            {
                float to = g.At;
                // Skips stretches too short to matter, as when two gaps touch or a gap ends at the
                // level's end. Such a stretch would give a collider with zero or negative length.
                if (to - from > 0.01f)
                {
                    var c = deck.AddComponent<BoxCollider>();
                    c.Center = new Vector3(0f, -DeckThickness / 2f, (from + to) / 2f);
                    c.Size = new Vector3(W, DeckThickness, to - from);
                    batch.Box(c.Center, c.Size, DeadlyArt.Stone);
                    // kerbs and the supports down into the water
                    batch.Box(new Vector3(-Half + 0.12f, 0.04f, (from + to) / 2f), new Vector3(0.24f, 0.08f, to - from), DeadlyArt.StoneDark);
                    batch.Box(new Vector3(Half - 0.12f, 0.04f, (from + to) / 2f), new Vector3(0.24f, 0.08f, to - from), DeadlyArt.StoneDark);
                    // The supports reach from y -5.5 up to the deck's underside at -0.5. On the
                    // stretch from 34 to 100 they stand at 36, 48, 60, 72, 84 and 96, because the
                    // next at 108 is past the end.
                    for (float z = from + 2f; z < to - 1f; z += 12f)
                        batch.Box(new Vector3(0f, -3f, z), new Vector3(W * 0.6f, 5f, 1.2f), DeadlyArt.StoneDark);
                    // paving joints every 3 m
                    for (float z = from + 3f; z < to; z += 3f)
                        batch.Box(new Vector3(0f, 0.003f, z), new Vector3(W - 0.5f, 0.006f, 0.06f), DeadlyArt.StoneDark);
                }
                // Runs even when the stretch was skipped, so the next one always begins at the end
                // of this gap.
                from = g.End;
            }
        }

        private void Water()
        {
            var water = new GameObject("Water", root.Transform) { Tag = "Water" };
            var trigger = water.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // The trigger spans y -8 to -2, so its top is 0.1 below the visible surface at -1.9
            // and a fall counts only once something has broken the surface. It also runs 30 m past
            // both ends of the level.
            trigger.Center = new Vector3(0f, -5f, level.Length / 2f);
            trigger.Size = new Vector3(80f, 6f, level.Length + 60f);
            var look = DeadlyArt.Mat(DeadlyArt.Water, "Water", 0.9f);
            // The quad stands upright by default, so it is turned 90 degrees about X to lie flat.
            // Its Y scale therefore becomes the length along Z.
            DeadlyArt.Part(root.Transform, "WaterSurface", Meshes.Quad(1f, 1f), look, new Vector3(0f, -1.9f, level.Length / 2f),
                new Vector3(400f, level.Length + 400f, 1f), Quat.Euler(90f, 0f, 0f));
        }

        private void Scenery()
        {
            // rock stacks out in the water on both sides, low-poly
            var rng = new Random(1000 + level.Index);
            for (float z = 0f; z < level.Length + 40f; z += 9f)
            {
                foreach (int side in new[] { -1, 1 })
                {
                    if (rng.NextDouble() < 0.35) continue;
                    // The centres stay 9 to 29 m outside the deck's edge. With a half width of 2,
                    // x lies between 11 and 31 on either side, so even the widest stack, 5 m
                    // across, keeps clear of the road.
                    float x = side * (Half + 9f + (float)rng.NextDouble() * 20f);
                    float h = 2f + (float)rng.NextDouble() * 7f;
                    float s = 2f + (float)rng.NextDouble() * 3f;
                    var rot = Quat.Euler(0f, (float)rng.NextDouble() * 90f, 0f);
                    // Half the height is added to -2, so each base is just under the water's
                    // surface and only the top varies: a height of 2 ends at y 0, one of 9 at y 7.
                    batch.Box(new Vector3(x, -2f + h / 2f, z + (float)rng.NextDouble() * 6f), new Vector3(s, h, s * 0.8f), rng.NextDouble() < 0.5 ? DeadlyArt.StoneDark : DeadlyArt.Stone, rot);
                }
            }
        }

        // ---- bridges ---------------------------------------------------------------------------

        private void Bridge(GapData g)
        {
            switch (g.Bridge)
            {
                case BridgeKind.Solid:
                {
                    var b = new GameObject("Bridge", root.Transform);
                    var c = b.AddComponent<BoxCollider>();
                    // Half the thickness below zero puts the top level with the deck. The collider
                    // is 0.2 longer than the gap, so it overlaps the stone by 0.1 at both ends and
                    // leaves no seam for a wheel.
                    c.Center = new Vector3(0f, -0.1f, g.At + g.Length / 2f);
                    c.Size = new Vector3(2.2f, 0.2f, g.Length + 0.2f);
                    // The boards are only for show, one every 0.5 m. Doubling z makes neighbours
                    // differ by one, so the colours alternate: 30.25 gives 60, light, and 30.75
                    // gives 61, dark.
                    for (float z = g.At + 0.25f; z < g.End; z += 0.5f)
                        batch.Box(new Vector3(0f, -0.1f, z), new Vector3(2.2f, 0.18f, 0.45f), (int)(z * 2) % 2 == 0 ? DeadlyArt.Wood : DeadlyArt.WoodDark);
                    break;
                }
                case BridgeKind.Collapsing:
                {
                    var group = new GameObject("CollapsingBridge", root.Transform);
                    // Aims at planks about 1 m long that fill the gap exactly, with at least one
                    // for a very short gap. A gap of 4.6 gives 5 planks with a step of 0.92, the
                    // first centred 0.46 past the edge and 0.88 long after the 0.04 slit.
                    int count = Math.Max(1, (int)MathF.Round(g.Length));
                    float step = g.Length / count;
                    for (int i = 0; i < count; i++)
                    {
                        float z = g.At + step * (i + 0.5f);
                        var plank = new GameObject($"Plank{i}", group.Transform);
                        plank.Transform.LocalPosition = new Vector3(0f, -0.1f, z);
                        DeadlyArt.Part(plank.Transform, "Board", DeadlyArt.Cube, i % 2 == 0 ? wood : DeadlyArt.Mat(DeadlyArt.WoodDark, "PlankDark"), Vector3.Zero, new Vector3(2.6f, 0.18f, step - 0.04f));
                        var box = plank.AddComponent<BoxCollider>();
                        box.Size = new Vector3(2.6f, 0.18f, step - 0.04f);
                        var rb = plank.AddComponent<Rigidbody>();
                        // Kinematic and without gravity, so the plank holds its place under the
                        // wheels until something releases it. The mass matters only after that.
                        rb.IsKinematic = true;
                        rb.UseGravity = false;
                        rb.Mass = 30f;
                        // the trigger at the board's far edge: the board drops once the wheels are on their way off it
                        var trig = new GameObject($"bridge_stick-triiger{i}", plank.Transform);
                        // Hangs on the plank at 0.7 above its centre, so in place it spans from
                        // the deck's level to 1.2 m up. Being a child, it moves along with the
                        // plank.
                        trig.Transform.LocalPosition = new Vector3(0f, 0.7f, step / 2f);
                        var tc = trig.AddComponent<BoxCollider>();
                        tc.IsTrigger = true;
                        tc.Size = new Vector3(2.6f, 1.2f, 0.1f);
                        trig.AddComponent<triggerscript>();
                    }
                    // rope rails
                    batch.Box(new Vector3(-1.35f, 0.7f, g.At + g.Length / 2f), new Vector3(0.05f, 0.05f, g.Length), DeadlyArt.WoodDark);
                    batch.Box(new Vector3(1.35f, 0.7f, g.At + g.Length / 2f), new Vector3(0.05f, 0.05f, g.Length), DeadlyArt.WoodDark);
                    break;
                }
                case BridgeKind.Sliding:
                {
                    var plank = new GameObject("SlidingPlank", root.Transform);
                    plank.Transform.LocalPosition = new Vector3(0f, -0.15f, g.At + g.Length / 2f);
                    // The board is 0.08 shorter than the gap, which leaves 0.04 free at each end
                    // so it can slide without rubbing against the deck. Its top is level with the
                    // stone.
                    DeadlyArt.Part(plank.Transform, "Board", DeadlyArt.Cube, wood, Vector3.Zero, new Vector3(W - 0.4f, 0.3f, g.Length - 0.08f));
                    DeadlyArt.Part(plank.Transform, "StripeL", DeadlyArt.Cube, hazard, new Vector3(-Half + 0.35f, 0.16f, 0f), new Vector3(0.12f, 0.02f, g.Length - 0.1f));
                    DeadlyArt.Part(plank.Transform, "StripeR", DeadlyArt.Cube, hazard, new Vector3(Half - 0.35f, 0.16f, 0f), new Vector3(0.12f, 0.02f, g.Length - 0.1f));
                    var box = plank.AddComponent<BoxCollider>();
                    box.Size = new Vector3(W - 0.4f, 0.3f, g.Length - 0.08f);
                    var rb = plank.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    rb.UseGravity = false;
                    var slide = plank.AddComponent<PlankSlide>();
                    slide.period = g.Period;
                    slide.offset = g.Offset;
                    slide.dwell = g.Dwell;
                    // The reach grows with the road and exceeds the board's own width. With a
                    // width of 4 it is 5.5 against a board of 3.6, so a shift of that size takes
                    // the board fully off its middle position.
                    slide.reach = W + 1.5f;
                    break;
                }
                case BridgeKind.Drawbridge:
                {
                    var leaf = Leaf("Drawbridge", g.At, g.Length, +1);
                    Lead(g, "GoDownPlank", leaf, null);
                    break;
                }
                case BridgeKind.DoubleDrawbridge:
                {
                    // Two half-length leaves hinged at opposite edges meet in the middle. For a
                    // gap from 50 to 60, the near leaf covers 50 to 55 and the far one, facing
                    // back, covers 60 to 55. One trigger gets both.
                    var near = Leaf("DrawbridgeNear", g.At, g.Length / 2f, +1);
                    var far = Leaf("DrawbridgeFar", g.End, g.Length / 2f, -1);
                    Lead(g, "GoUpPlank", near, far);
                    break;
                }
            }
        }

        /// <summary>A raised bridge leaf hinged at <paramref name="hingeZ"/>, lowered by its animator once started.</summary>
        private GameObject Leaf(string name, float hingeZ, float length, int direction)
        {
            var hinge = new GameObject(name, root.Transform);
            hinge.Transform.LocalPosition = new Vector3(0f, -0.05f, hingeZ);
            // Turning the hinge by 180 degrees makes its local +Z point back along the course, so
            // the leaf's parts can be laid out the same way for both directions.
            hinge.Transform.LocalRotation = Quat.Euler(0f, direction > 0 ? 0f : 180f, 0f);
            var leaf = new GameObject("Leaf", hinge.Transform);
            // The leaf starts tilted up by RaisedAngle about its hinged end. With that rotation at
            // zero it lies flat, its top 0.05 below the deck because of the hinge's height.
            leaf.Transform.LocalRotation = Quat.Euler(-DrawbridgeLeaf.RaisedAngle, 0f, 0f);
            DeadlyArt.Part(leaf.Transform, "Board", DeadlyArt.Cube, wood, new Vector3(0f, -0.1f, length / 2f), new Vector3(2.6f, 0.2f, length + 0.05f));
            DeadlyArt.Part(leaf.Transform, "Edge", DeadlyArt.Cube, hazard, new Vector3(0f, 0.0f, length - 0.1f), new Vector3(2.62f, 0.03f, 0.2f));
            var box = leaf.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, -0.1f, length / 2f);
            box.Size = new Vector3(2.6f, 0.2f, length + 0.05f);
            var rb = leaf.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var lowering = hinge.AddComponent<DrawbridgeLeaf>();
            lowering.leaf = leaf.Transform;
            // The lowering script is on the hinge but the method returns the leaf, so code given
            // the leaf finds the script on its parent. It starts disabled, or the bridge would
            // come down at once.
            lowering.Enabled = false;
            // the chains that hold it up
            batch.Box(new Vector3(-1.45f, 1.6f, hingeZ), new Vector3(0.25f, 3.4f, 0.25f), DeadlyArt.Iron);
            batch.Box(new Vector3(1.45f, 1.6f, hingeZ), new Vector3(0.25f, 3.4f, 0.25f), DeadlyArt.Iron);
            return leaf;
        }

        private void Lead(GapData g, string word, GameObject down, GameObject? up)
        {
            var trig = new GameObject($"{word}Trigger", root.Transform);
            // Lies DrawbridgeLead metres before the gap to give the bridge time to lower: a gap at
            // 50 is triggered at 36. It is not on the trap layer, because there the bicycle could
            // not set it off.
            trig.Transform.LocalPosition = new Vector3(0f, 0.8f, g.At - DrawbridgeLead);
            var c = trig.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(W, 1.6f, 0.4f);
            var s = trig.AddComponent<triggerscript>();
            // For a single drawbridge only downPlank is set and upPlank stays null. For a double
            // one they hold the near and the far leaf.
            s.downPlank = down;
            s.upPlank = up;
            // Paints a thin stripe on the deck at the trigger's own position, so the rider can see
            // where the bridge starts to move. If one is shifted, the other must follow.
            batch.Box(new Vector3(0f, 0.005f, g.At - DrawbridgeLead), new Vector3(W - 0.4f, 0.01f, 0.25f), DeadlyArt.Hazard);
        }

        // ---- traps -----------------------------------------------------------------------------

        private GameObject Trap(string name, float z)
        {
            // Sets the trap layer on this object alone. The ball and the arrow, which carry
            // colliders as children, set it again for themselves.
            var go = new GameObject(name, root.Transform) { Layer = TrapLayer };
            go.Transform.LocalPosition = new Vector3(0f, 0f, z);
            return go;
        }

        private void Beam(HazardData h, int n)
        {
            float x = Half + 0.35f;
            batch.Box(new Vector3(-x, 1.1f, h.At), new Vector3(0.3f, 2.2f, 0.3f), DeadlyArt.Iron);
            batch.Box(new Vector3(x, 1.1f, h.At), new Vector3(0.3f, 2.2f, 0.3f), DeadlyArt.Iron);
            batch.Box(new Vector3(-x, h.Height, h.At), new Vector3(0.4f, 0.3f, 0.4f), DeadlyArt.Hazard);
            batch.Box(new Vector3(x, h.Height, h.At), new Vector3(0.4f, 0.3f, 0.4f), DeadlyArt.Hazard);
            var emitter = Trap($"Beam{n}", h.At);
            emitter.Transform.LocalPosition = new Vector3(-x, h.Height, h.At);
            // Turned a quarter about Y, the emitter's forward axis crosses the road from the left
            // post to the right one. The glow is laid out along that same axis.
            emitter.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
            var ray = emitter.AddComponent<RayCastManager>();
            ray.rayCast = true;
            // The ray ends at the opposite post. With a half width of 2, the posts are at 2.35 and
            // the ray is 4.7 long, the same as the glow.
            ray.maxDistance = 2f * x;
            // Only the rider's body layer is in the mask, so the bicycle's frame neither trips the
            // beam nor shields the rider from it.
            ray.raycastLayerMask = 1 << RiderLayer;
            var glow = DeadlyArt.Part(emitter.Transform, "Glow", DeadlyArt.Cube, DeadlyArt.Glow(DeadlyArt.Laser, "Laser"),
                new Vector3(0f, 0f, x), new Vector3(0.04f, 0.04f, 2f * x));
            var cycle = emitter.AddComponent<BeamCycle>();
            // The cycle gets both the ray and the glow, so what is seen and what can hit follow
            // one timing.
            cycle.beam = ray;
            cycle.glow = glow;
            cycle.period = h.Period;
            cycle.offset = h.Offset;
            cycle.active = h.Active;
        }

        private void Spikes(HazardData h, int n)
        {
            var trap = Trap($"Spikes{n}", h.At);
            // first child: the impaled rider, shown at a spike death
            var body = Impaled(trap.Transform);
            body.SetActive(false);
            var bed = new GameObject("Spikes", trap.Transform);
            // The spikes have a batch of their own, because the bed moves and the level's shared
            // mesh does not.
            var spikes = new StaticBatch();
            // Spaces the cones roughly 0.55 apart, with at least 3 columns and 2 rows. A width of
            // 4 and a length of 2 give 7 columns and 3 rows, spread evenly with a margin of 0.3 at
            // the sides and 0.25 at the ends.
            int cols = Math.Max(3, (int)(W / 0.55f)), rows = Math.Max(2, (int)(h.Length / 0.55f));
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                {
                    float x = -Half + 0.3f + (W - 0.6f) * i / Math.Max(1, cols - 1);
                    float z = -h.Length / 2f + 0.25f + (h.Length - 0.5f) * j / Math.Max(1, rows - 1);
                    // The scale comes first and the translation second. In the other order the
                    // positions would shrink too, and the cones would crowd together near the
                    // middle.
                    spikes.Add(DeadlyArt.Cone, Matrix4x4.CreateScale(0.22f, SpikeHeight, 0.22f) * Matrix4x4.CreateTranslation(x, 0f, z), Color.FromHex("#C9CDD2"));
                }
            spikes.Build(bed.Transform, "SpikeBed", DeadlyArt.Mat(Color.White, "Steel", 0.8f));
            batch.Box(new Vector3(0f, 0.006f, h.At), new Vector3(W - 0.2f, 0.012f, h.Length + 0.3f), Color.FromHex("#2A2624"));
            var sensor = trap.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Center = new Vector3(0f, SpikeHeight / 2f, 0f);
            sensor.Size = new Vector3(W, SpikeHeight, h.Length);
            var ray = trap.AddComponent<RayCastManager>();
            // RayCastManager serves three kinds of trap, and one flag tells which: rayCast for the
            // beam, Spikes here, and Ball for the swinging ball.
            ray.Spikes = true;
            var cycle = trap.AddComponent<SpikeCycle>();
            cycle.spikes = bed.Transform;
            cycle.sensor = sensor;
            cycle.period = h.Period;
            cycle.offset = h.Offset;
            cycle.active = h.Active;
            // The travel is 1.30, which is 0.05 more than the spikes' height, so a fully lowered
            // bed does not leave its tips level with the road.
            cycle.depth = SpikeHeight + 0.05f;
        }

        /// <summary>A rider lying on the spikes (low-poly).</summary>
        private GameObject Impaled(Transform parent)
        {
            var go = new GameObject("ImpaledBody", parent);
            // Four fifths of the spike height puts the body at y 1.0, so the tips of the raised
            // spikes stick out through it.
            go.Transform.LocalPosition = new Vector3(0f, SpikeHeight * 0.8f, 0f);
            var b = new StaticBatch();
            b.Box(new Vector3(0f, 0f, 0f), new Vector3(0.36f, 0.22f, 0.6f), Color.FromHex("#F5730F"));
            b.Box(new Vector3(0f, 0f, -0.45f), new Vector3(0.32f, 0.2f, 0.3f), Color.FromHex("#1A1F33"));
            b.Box(new Vector3(-0.1f, -0.05f, -0.85f), new Vector3(0.12f, 0.12f, 0.5f), Color.FromHex("#1A1F33"));
            b.Box(new Vector3(0.1f, -0.1f, -0.85f), new Vector3(0.12f, 0.12f, 0.5f), Color.FromHex("#1A1F33"));
            b.Add(DeadlyArt.Sphere, Matrix4x4.CreateScale(0.24f) * Matrix4x4.CreateTranslation(0f, 0.02f, 0.45f), Color.FromHex("#1F8CF2"));
            b.Box(new Vector3(-0.3f, -0.08f, 0.15f), new Vector3(0.1f, 0.1f, 0.45f), Color.FromHex("#ECB896"), Quat.Euler(0f, 30f, 0f));
            b.Box(new Vector3(0.3f, -0.08f, 0.15f), new Vector3(0.1f, 0.1f, 0.45f), Color.FromHex("#ECB896"), Quat.Euler(0f, -30f, 0f));
            b.Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.3f, 0.02f, 0.4f), DeadlyArt.Blood);
            b.Build(go.Transform, "Body", DeadlyArt.Mat(Color.White, "Body", 0.2f));
            return go;
        }

        private void Ball(HazardData h, int n)
        {
            // Hanging straight down, the ball's centre is one chain length under the pivot, which
            // gives exactly BallHeight above the deck.
            float pivotY = BallHeight + TrapTiming.ChainLength;
            // The ball's centre can never be farther sideways than the chain is long. The extra
            // metre leaves room for its radius and half the post. With a chain of 4, the posts
            // stand at 5 on either side.
            float postX = TrapTiming.ChainLength + 1f;
            batch.Box(new Vector3(-postX, pivotY / 2f, h.At), new Vector3(0.4f, pivotY, 0.4f), DeadlyArt.Iron);
            batch.Box(new Vector3(postX, pivotY / 2f, h.At), new Vector3(0.4f, pivotY, 0.4f), DeadlyArt.Iron);
            batch.Box(new Vector3(0f, pivotY + 0.2f, h.At), new Vector3(2f * postX + 0.4f, 0.4f, 0.4f), DeadlyArt.Iron);
            var pivot = Trap($"BallPivot{n}", h.At);
            pivot.Transform.LocalPosition = new Vector3(0f, pivotY, h.At);
            var swing = pivot.AddComponent<BallSwing>();
            swing.period = h.Period;
            swing.offset = h.Offset;
            swing.swing = h.Swing;
            DeadlyArt.Part(pivot.Transform, "Chain", DeadlyArt.Cube, iron, new Vector3(0f, -TrapTiming.ChainLength / 2f, 0f), new Vector3(0.06f, TrapTiming.ChainLength, 0.06f));
            // The ball is a child of the pivot, so BallSwing has only to turn the pivot and the
            // chain, mesh and sensor follow. Its body is kinematic, so physics does not pull it
            // off that path.
            var ball = new GameObject("Ball", pivot.Transform) { Layer = TrapLayer };
            ball.Transform.LocalPosition = new Vector3(0f, -TrapTiming.ChainLength, 0f);
            DeadlyArt.Part(ball.Transform, "Mesh", DeadlyArt.Sphere, DeadlyArt.Mat(Color.FromHex("#2B2B30"), "BallIron", 0.8f), Vector3.Zero, new Vector3(2f * TrapTiming.BallRadius));
            for (int k = 0; k < 6; k++)
            {
                // Takes the six axis directions in turn. Each cone, made to point up, is turned to
                // its direction and set at 0.9 of the radius, so its foot is sunk into the ball.
                var dir = k switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                DeadlyArt.Part(ball.Transform, $"Spike{k}", DeadlyArt.Cone, iron, dir * TrapTiming.BallRadius * 0.9f, new Vector3(0.18f, 0.35f, 0.18f), Quat.FromToRotation(Vector3.UnitY, dir));
            }
            var rb = ball.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var sensor = ball.AddComponent<SphereCollider>();
            sensor.IsTrigger = true;
            // The sensor covers the round ball only, so the spikes on it stick out for show beyond
            // the deadly range.
            sensor.Radius = TrapTiming.BallRadius;
            var ray = ball.AddComponent<RayCastManager>();
            ray.Ball = true;
            ball.AddComponent<BallKnock>();
        }

        private void Arrows(HazardData h, int n)
        {
            // Launcher and target stand 1.6 m outside the deck on opposite sides, so the arrow
            // crosses the whole road. Of the hazard's data only its position is used here.
            float x = Half + 1.6f;
            batch.Box(new Vector3(-x, 0.75f, h.At), new Vector3(0.5f, 1.5f, 0.5f), DeadlyArt.WoodDark);
            batch.Box(new Vector3(x, 0.9f, h.At), new Vector3(0.25f, 1.8f, 0.25f), DeadlyArt.WoodDark);
            var launcher = Trap($"ArrowLauncher{n}", h.At);
            launcher.Transform.LocalPosition = new Vector3(-x, 1.55f, h.At);
            var bow = DeadlyArt.Part(launcher.Transform, "Bow", DeadlyArt.Cube, wood, new Vector3(0f, 0f, 0f), new Vector3(0.12f, 0.12f, 1.2f));
            bow.Layer = TrapLayer;
            var hurdle = launcher.AddComponent<HurdleManager>();

            var arrow = new GameObject("Arrow", launcher.Transform) { Layer = TrapLayer };
            arrow.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
            // The arrow is modelled along its local +Z, with the tip in front. The quarter turn
            // points it across the road towards the target.
            arrow.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
            DeadlyArt.Part(arrow.Transform, "Shaft", DeadlyArt.Cube, wood, Vector3.Zero, new Vector3(0.04f, 0.04f, 0.9f));
            DeadlyArt.Part(arrow.Transform, "Tip", DeadlyArt.Cone, iron, new Vector3(0f, 0f, 0.48f), new Vector3(0.09f, 0.16f, 0.09f), Quat.Euler(90f, 0f, 0f));
            DeadlyArt.Part(arrow.Transform, "Fletch", DeadlyArt.Cube, DeadlyArt.Mat(DeadlyArt.Laser, "Fletch"), new Vector3(0f, 0f, -0.4f), new Vector3(0.14f, 0.01f, 0.16f));
            var rb = arrow.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var col = arrow.AddComponent<BoxCollider>();
            col.IsTrigger = true;
            col.Size = new Vector3(0.08f, 0.08f, 0.9f);
            // The burst is a child of the arrow and starts hidden, so it belongs to the template
            // the launcher copies.
            var hit = new GameObject("HitChips", arrow.Transform);
            var chips = hit.AddComponent<ParticleSystem>();
            chips.Main.Loop = false;
            chips.Main.StartLifetime = 0.5f;
            chips.Main.StartSpeed = new FloatRange(1f, 2.5f);
            chips.Main.StartSize = 0.05f;
            chips.Main.StartColor = DeadlyArt.Wood;
            chips.Main.GravityModifier = 1f;
            chips.Emission.RateOverTime = 0f;
            chips.Emission.Bursts.Add(new ParticleBurst { Count = 12 });
            chips.Renderer.RenderMode = ParticleRenderMode.Cube;
            chips.Renderer.Material = DeadlyArt.Mat(Color.White, "Chips");
            hit.SetActive(false);
            var flight = arrow.AddComponent<Arrow>();
            flight.arrowCollider = col;
            flight.Particle = hit;
            flight.movementSpeed = 11f;
            flight.yPositionOffset = 0f;
            flight.Enabled = false;
            // the template itself waits out of the scene; the launcher shows copies of it
            arrow.SetActive(false);
            hurdle.Arrow = arrow;

            // The target has to be on the trap layer. On the default layer the arrow would pass
            // through without contact, because Layers makes the two ignore each other.
            var target = new GameObject("ArrowTarget", root.Transform) { Tag = "stay", Layer = TrapLayer };
            target.Transform.LocalPosition = new Vector3(x - 0.2f, 1.55f, h.At);
            var tc = target.AddComponent<BoxCollider>();
            tc.IsTrigger = true;
            tc.Size = new Vector3(0.3f, 0.9f, 0.9f);
            DeadlyArt.Part(target.Transform, "Board", DeadlyArt.Cylinder, DeadlyArt.Mat(Color.FromHex("#E8DCC0"), "Target"), Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), Quat.Euler(0f, 0f, 90f));
            DeadlyArt.Part(target.Transform, "Bull", DeadlyArt.Cylinder, DeadlyArt.Mat(DeadlyArt.Laser, "Bull"), new Vector3(-0.07f, 0f, 0f), new Vector3(0.3f, 0.02f, 0.3f), Quat.Euler(0f, 0f, 90f));
        }

        private void Fire(HazardData h, int n)
        {
            var jets = new List<GameObject?>();
            // Both flames start hidden, one on top of each iron box beside the road, and are
            // collected so that a single trigger can open the pair.
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (Half + 0.5f);
                batch.Box(new Vector3(x, 0.25f, h.At), new Vector3(0.6f, 0.5f, 0.6f), DeadlyArt.Iron);
                var flame = DeadlyArt.Flame(root.Transform, $"Fire{n}{(side < 0 ? "L" : "R")}", new Vector3(x, 0.5f, h.At));
                flame.GameObject.SetActive(false);
                jets.Add(flame.GameObject);
            }
            var trig = new GameObject($"fireopener{n}", root.Transform);
            // Lies 8 m before the flames, so they are opened while the rider is still on the way:
            // fire at 40 is set off at 32. Like the drawbridge's trigger, it is not on the trap
            // layer.
            trig.Transform.LocalPosition = new Vector3(0f, 0.8f, h.At - 8f);
            var c = trig.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(W, 1.6f, 0.4f);
            trig.AddComponent<triggerscript>().fireOpeners = jets.ToArray();
        }

        // ---- checkpoints, pickups, start and finish ---------------------------------------------

        private void Checkpoints()
        {
            var cp = root.Transform.Find("CP")!;
            for (int i = 0; i < level.Checkpoints.Count; i++)
            {
                float z = level.Checkpoints[i];
                // Gate numbers start at 1 and follow the order of the level's list.
                var gate = new GameObject($"CheckPoint{i + 1}", cp) { Tag = "CheckPoint" };
                gate.Transform.LocalPosition = new Vector3(0f, 1.2f, z);
                var c = gate.AddComponent<BoxCollider>();
                c.IsTrigger = true;
                c.Size = new Vector3(W, 2.4f, 0.6f);
                // child 0 shows the gate waiting, child 1 the gate taken
                Flags(gate.Transform, "Waiting", DeadlyArt.Laser);
                Flags(gate.Transform, "Taken", Color.FromHex("#52B788")).SetActive(false);
                batch.Box(new Vector3(-Half - 0.1f, 1.3f, z), new Vector3(0.18f, 2.6f, 0.18f), Color.White);
                batch.Box(new Vector3(Half + 0.1f, 1.3f, z), new Vector3(0.18f, 2.6f, 0.18f), Color.White);
            }
        }

        private GameObject Flags(Transform gate, string name, Color color)
        {
            var go = new GameObject(name, gate);
            var m = DeadlyArt.Mat(color, name + "Flag", 0.3f);
            DeadlyArt.Part(go.Transform, "Banner", DeadlyArt.Cube, m, new Vector3(0f, 1.3f, 0f), new Vector3(W + 0.3f, 0.35f, 0.06f));
            return go;
        }

        private void Coin(float z, int i)
        {
            var coin = new GameObject($"default_coin{i}", root.Transform);
            coin.Transform.LocalPosition = new Vector3(0f, 1.0f, z);
            var c = coin.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.Radius = 0.5f;
            DeadlyArt.Part(coin.Transform, "Mesh", DeadlyArt.Cylinder, DeadlyArt.Mat(Color.FromHex("#FFD166"), "Coin", 0.9f), Vector3.Zero, new Vector3(0.45f, 0.06f, 0.45f), Quat.Euler(90f, 0f, 0f));
            // The sparkle sits beside the coin and not under it, so it can still play once the
            // coin is switched off.
            var sparkle = new GameObject($"CoinSparkle{i}", root.Transform);
            sparkle.Transform.LocalPosition = coin.Transform.LocalPosition;
            var ps = sparkle.AddComponent<ParticleSystem>();
            ps.Main.Loop = false;
            ps.Main.StartLifetime = 0.4f;
            ps.Main.StartSpeed = new FloatRange(1f, 2f);
            ps.Main.StartSize = 0.08f;
            ps.Main.StartColor = Color.FromHex("#FFE08A");
            ps.Emission.RateOverTime = 0f;
            ps.Emission.Bursts.Add(new ParticleBurst { Count = 14 });
            ps.Renderer.Additive = true;
            ps.Renderer.Material = DeadlyArt.Glow(Color.White, "Sparkle");
            sparkle.SetActive(false);
            var s = coin.AddComponent<triggerscript>();
            s.coinAudio = coinAudio;
            s.Hitparticle = sparkle;
        }

        private void StartGate()
        {
            // The arch stands 1.5 m behind the start, so the rider begins just past it. It is
            // batched only and has no collider.
            float z = DeadlyLevelData.StartAt - 1.5f;
            batch.Box(new Vector3(-Half - 0.15f, 1.6f, z), new Vector3(0.3f, 3.2f, 0.3f), DeadlyArt.Iron);
            batch.Box(new Vector3(Half + 0.15f, 1.6f, z), new Vector3(0.3f, 3.2f, 0.3f), DeadlyArt.Iron);
            batch.Box(new Vector3(0f, 3.1f, z), new Vector3(W + 0.6f, 0.5f, 0.2f), DeadlyArt.Hazard);
        }

        private void Finish()
        {
            float z = level.Finish;
            var finish = new GameObject("Finish", root.Transform) { Tag = "LevelComplete" };
            finish.Transform.LocalPosition = new Vector3(0f, 1.5f, z);
            var c = finish.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            // The trigger reaches from the deck to 3 m up over the full road, and its depth of 1.2
            // m makes it hard for a fast bicycle to skip in one physics step.
            c.Size = new Vector3(W, 3f, 1.2f);
            // child 0: the banner while the finish waits; child 1: the celebration
            var banner = new GameObject("Banner", finish.Transform);
            // Eight panels of W / 8 alternate white and black, and the half added to i centres
            // each in its slot. With a width of 4 they are 0.5 wide, from -1.75 to 1.75.
            for (int i = 0; i < 8; i++)
                DeadlyArt.Part(banner.Transform, $"Check{i}", DeadlyArt.Cube, DeadlyArt.Mat(i % 2 == 0 ? Color.White : Color.FromHex("#111111"), "Check" + (i % 2)),
                    new Vector3(-W / 2f + W * (i + 0.5f) / 8f, 1.7f, 0f), new Vector3(W / 8f, 0.5f, 0.08f));
            var party = new GameObject("Celebration", finish.Transform);
            party.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            var ps = party.AddComponent<ParticleSystem>();
            ps.Main.Loop = false;
            ps.Main.StartLifetime = new FloatRange(1.2f, 2f);
            ps.Main.StartSpeed = new FloatRange(3f, 6f);
            ps.Main.StartSize = new FloatRange(0.08f, 0.16f);
            ps.Main.StartColor = new ColorRange(Color.FromHex("#FFD166"), Color.FromHex("#2EC4B6"));
            ps.Main.GravityModifier = 0.6f;
            ps.Emission.RateOverTime = 0f;
            ps.Emission.Bursts.Add(new ParticleBurst { Count = 80 });
            ps.Shape.ShapeType = ParticleShapeType.Hemisphere;
            ps.Renderer.RenderMode = ParticleRenderMode.Cube;
            ps.Renderer.Material = DeadlyArt.Mat(Color.White, "Confetti");
            // Hidden until the finish is reached, because the single burst of 80 pieces does not
            // loop and would otherwise be spent at the start of the level.
            party.SetActive(false);
            batch.Box(new Vector3(-Half - 0.2f, 1.8f, z), new Vector3(0.35f, 3.6f, 0.35f), Color.White);
            batch.Box(new Vector3(Half + 0.2f, 1.8f, z), new Vector3(0.35f, 3.6f, 0.35f), Color.White);
            // the course runs on a little past the finish
        }
    }
}
