/*
 * Builds a scene entirely in code: Build overwrites the shared RenderSettings.Active, creates the
 * cameras, light and props, then calls BuildUi. Everything with a mesh goes through Prop, which
 * returns an object the caller still has to place. Once Build returns, the ShowcaseSpin components
 * supply the motion, and the callbacks given to the widgets change the status text and the fog.
 * The app tests start this scene by its name and look up its title by object path, so renaming
 * those objects breaks them.
 */
namespace Game;

/// <summary>
/// A visual test scene kept in the build: two cameras, a sun, fog into a gradient sky, every primitive
/// mesh, a little terrain, and every kind of UI element. "ShowcaseSpin" turns the props so a running
/// window shows motion; the buttons count their clicks into the status line.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneName = "Showcase";

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        // Must equal the sky's HorizonColor below; if only one is changed, ground lost in the fog
        // shows as a band against the sky.
        settings.FogColor = new Color(0.78f, 0.86f, 0.95f);
        settings.FogStartDistance = 25f;
        settings.FogEndDistance = 120f;
        settings.AmbientColor = new Color(0.42f, 0.46f, 0.55f);
        settings.Skybox = new SkyMaterial
        {
            TopColor = new Color(0.22f, 0.45f, 0.85f),
            HorizonColor = new Color(0.78f, 0.86f, 0.95f),
            BottomColor = new Color(0.45f, 0.5f, 0.45f),
        };

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 4.5f, -11f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 2f));

        var mini = new GameObject("MiniCamera");
        var miniCam = mini.AddComponent<Camera>();
        miniCam.Orthographic = true;
        miniCam.OrthographicSize = 9f;
        miniCam.Depth = 1;
        miniCam.ClearFlags = CameraClearFlags.SolidColor;
        miniCam.BackgroundColor = new Color(0.12f, 0.16f, 0.22f);
        // Right edge at 0.80 + 0.18 = 0.98 and far edge at 0.04 + 0.26 = 0.30, so the inset stays
        // inside the window with a margin.
        miniCam.Rect = new ViewRect(0.80f, 0.04f, 0.18f, 0.26f);
        mini.Transform.Position = new Vector3(0, 30, 2);
        // Pitched 90 degrees to look straight down; at z = 2 it hangs over the middle of the
        // plinth row.
        mini.Transform.Rotation = Quat.Euler(90, 0, 0);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        sun.Intensity = 1.1f;

        // ground and a gentle hill
        var ground = Prop("Ground", Meshes.Plane(120f, 120f, 12), new Material(Color.White, "Grass") { MainTexture = Textures.Grass(), MainTextureScale = new Vector2(30, 30) });
        ground.Transform.Position = Vector3.Zero;
        var heights = new float[24, 24];
        // A round bump centred on cell (12, 12): the exponent is 0 there, giving the full 2.5,
        // while at corner (0, 0) it is -288/40 = -7.2, giving about 0.002.
        for (int z = 0; z < 24; z++)
            for (int x = 0; x < 24; x++)
                heights[x, z] = 2.5f * MathF.Exp(-((x - 12) * (x - 12) + (z - 12) * (z - 12)) / 40f);
        // Dividing by the peak height 2.5 turns h into a 0 to 1 blend, green at the foot and brown
        // at the top; change both 2.5s together.
        var hill = Prop("Hill", Meshes.HeightField(heights, 1f, (_, _, h) => Color.Lerp(new Color(0.35f, 0.6f, 0.3f), new Color(0.62f, 0.5f, 0.34f), h / 2.5f)), new Material(Color.White, "Hill"));
        // Sunk by 0.05 so that the nearly flat corners lie under the ground plane instead of
        // coinciding with it.
        hill.Transform.Position = new Vector3(-30f, -0.05f, 25f);

        var road = Prop("Road", Meshes.Box(new Vector3(4f, 0.05f, 60f)), new Material(Color.White, "Asphalt") { MainTexture = Textures.Asphalt(), MainTextureScale = new Vector2(1, 15) });
        // The slab is 0.05 thick and centred at 0.02, so its top is at 0.045, clear of the ground
        // at 0.
        road.Transform.Position = new Vector3(7f, 0.02f, 10f);

        // the primitives on a row of plinths
        var palette = new[]
        {
            Color.FromHex("#E94F37"), Color.FromHex("#F6AE2D"), Color.FromHex("#33A1FD"), Color.FromHex("#7BC950"),
            Color.FromHex("#9B5DE5"), Color.FromHex("#F15BB5"), Color.FromHex("#00BBF9"), Color.FromHex("#FEE440"),
        };
        // Needs at least as many palette colours as shapes, because the loop below indexes both
        // with i; a ninth shape without a ninth colour would throw.
        var shapes = new (string name, Mesh mesh)[]
        {
            ("Cube", Meshes.Cube(1.3f)), ("Sphere", Meshes.Sphere(0.75f)), ("Cylinder", Meshes.Cylinder(0.6f, 1.5f)),
            ("Capsule", Meshes.Capsule(0.5f, 1.8f)), ("Torus", Meshes.Torus(0.6f, 0.22f)), ("Cone", Meshes.Cone(0.7f, 1.5f)),
            ("Ramp", Meshes.Ramp(1.4f, 0.8f, 1.8f)), ("Tube", Meshes.Tube(new[] { new Vector3(-0.6f, 0, 0), new Vector3(0, 0.9f, 0.2f), new Vector3(0.6f, 0.1f, 0) }, 0.15f)),
        };
        for (int i = 0; i < shapes.Length; i++)
        {
            // Runs from -7 to 7 in steps of 2; plinths 1.6 wide leave gaps of 0.4.
            float x = -7f + i * 2f;
            var plinth = Prop("Plinth" + i, Meshes.Box(new Vector3(1.6f, 0.3f, 1.6f)), new Material(new Color(0.85f, 0.85f, 0.82f), "Stone"));
            plinth.Transform.Position = new Vector3(x, 0.15f, 2f);
            var go = Prop(shapes[i].name, shapes[i].mesh, new Material(palette[i], shapes[i].name));
            go.Transform.Position = new Vector3(x, 1.25f, 2f);
            // Each prop turns at its own rate, from 20 degrees per second for the first to 69 for
            // the eighth.
            go.AddComponent<ShowcaseSpin>().DegreesPerSecond = 20f + 7f * i;
        }
        var glass = Prop("Glass", Meshes.Cube(1.2f), new Material(new Color(0.4f, 0.8f, 1f, 0.45f), "Glass"));
        glass.Transform.Position = new Vector3(3f, 0.9f, -2f);
        var crate = Prop("Crate", Meshes.Cube(1.2f), new Material(Color.White, "Wood") { MainTexture = Textures.Wood() });
        crate.Transform.Position = new Vector3(-3f, 0.6f, -2f);
        for (int i = 0; i < 16; i++)
        {
            var tree = Prop("Tree" + i, Meshes.Cone(1.2f, 3.5f), new Material(new Color(0.18f, 0.45f, 0.22f), "Leaves"));
            // Sixteen steps of 0.39 radians make 6.24, just short of a full turn (6.28), so the
            // trees ring an ellipse without the last one meeting the first.
            float a = i * 0.39f;
            tree.Transform.Position = new Vector3(MathF.Cos(a) * 22f, 0f, 20f + MathF.Sin(a) * 10f);
        }

        BuildUi();
    }

    private static GameObject Prop(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static void BuildUi()
    {
        var canvas = UiBuilder.Canvas("ShowcaseCanvas");
        var root = canvas.Transform;
        var ink = new Color(0.1f, 0.12f, 0.16f);
        var accent = Color.FromHex("#F6AE2D");

        // Offsets count from the anchor with y upward, so items hung from an upper anchor use
        // negative y, and the status line on a lower anchor uses positive y.
        var title = UiBuilder.Panel(root, "TitlePanel", new Color(0.08f, 0.1f, 0.14f, 0.82f), 18).At(TextAnchor.UpperLeft, 24, -24, 460, 120);
        UiBuilder.Text(title.Transform, "Title", "Showcase", 44, Color.White, TextAnchor.UpperLeft, bold: true).At(TextAnchor.UpperLeft, 24, -14, 420, 56);
        var status = UiBuilder.Text(title.Transform, "Status", "Engine test scene", 22, new Color(0.8f, 0.85f, 0.9f), TextAnchor.MiddleLeft).At(TextAnchor.LowerLeft, 24, 14, 420, 34);

        var side = UiBuilder.Panel(root, "ControlsPanel", new Color(1f, 1f, 1f, 0.9f), 20).At(TextAnchor.UpperRight, -24, -24, 340, 430);
        UiBuilder.Text(side.Transform, "ControlsTitle", "Controls", 28, ink, TextAnchor.UpperCenter, bold: true).At(TextAnchor.UpperCenter, 0, -16, 300, 40);
        // Captured by the button's callback, so the count outlives this method and starts at 0
        // with each build. The increment comes before formatting, so the first press reads 1.
        int clicks = 0;
        UiBuilder.Button(side.Transform, "OnTapShowcaseButton", "Press me", () => status.Value = $"Pressed {++clicks} time(s)", accent, ink)
            .At(TextAnchor.UpperCenter, 0, -70, 280, 64);
        UiBuilder.Slider(side.Transform, "VolumeSlider", 0f, 1f, 0.7f, v => status.Value = $"Volume {v:0.00}").At(TextAnchor.UpperCenter, 0, -160, 280, 36);
        // Starts as true to match the Fog setting made in Build. The callback looks up
        // RenderSettings.Active at each change rather than holding on to the object from build
        // time.
        UiBuilder.Toggle(side.Transform, "FogToggle", "Fog", true, on => RenderSettings.Active.Fog = on, labelColor: ink).At(TextAnchor.UpperCenter, 0, -215, 280, 44);
        var icons = UiBuilder.Rect(side.Transform, "Icons", TextAnchor.UpperCenter, new Vector2(0, -290), new Vector2(300, 60));
        var shapes = new[] { SpriteShape.Star, SpriteShape.Lock, SpriteShape.Coin, SpriteShape.ArrowRight, SpriteShape.Check };
        // Cells of 60 starting at 6 hold 48-wide icons: the fifth spans 246 to 294 inside the
        // 300-wide row. Index 2, the coin, takes the accent colour.
        for (int i = 0; i < shapes.Length; i++)
            UiBuilder.Image(icons.Transform, "Icon" + shapes[i], i == 2 ? accent : ink, shapes[i], size: new Vector2(48, 48)).At(TextAnchor.MiddleLeft, 6 + i * 60, 0, 48, 48);
        UiBuilder.Text(side.Transform, "Wrapped", "Text wraps inside its rectangle and keeps its alignment.", 18, ink, TextAnchor.UpperLeft)
            .At(TextAnchor.UpperCenter, 0, -350, 290, 60).Wrap = true;
    }
}
