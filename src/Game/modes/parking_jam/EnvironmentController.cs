namespace Game.Modes.ParkingJam;

/// <summary>
/// The lot's surroundings, fitted to each level's size: the ring road with its road triggers and end
/// points, the borders, the parking decals (whose pattern fades in at the start screen and at a win),
/// the scenery blocks, the start panel and the win panel.
/// </summary>
public sealed class EnvironmentController : Component
{
    public static readonly int BLEND_COEF_ID = ShaderProperty.PropertyToID("_BlendCoef");
    public static readonly int TILING_ID = ShaderProperty.PropertyToID("_Tiling");

    public Transform? topBlock, rightBlock, bottomBlock;
    public Transform? leftBorder, rightBorder, topBorder, bottomBorder;
    public Transform? topRoad, rightRoad, bottomRoad, leftRoad;
    public Transform? topRoadEndPoint, rightRoadEndPoint, bottomRoadEndPoint, leftOutRoadEndPoint;
    public Transform? bottomDecal, middleDecal, topDecal;
    public Material? parkingPattern;
    public MeshRenderer? roadRing;
    public MeshRenderer? roadMarkings;
    public Transform? lotSurface;
    public float blendDuration = 1.2f;
    public EnvironmentWinPanel? winPanel;
    public GameObject? startPanel;
    public Text? startPanelText;

    /// <summary>How far beyond the lot the roads run before their end points.</summary>
    public const float RoadRun = 16f;

    public Vector2Int LaidOut { get; private set; }

    private Tween? blend;

    /// <summary>Places everything for a lot of the level's size; the start screen shows the parking pattern.</summary>
    public void Layout(Level level, bool startScreen)
    {
        int w = level.size.x, h = level.size.y;
        LaidOut = level.size;
        if (topBlock is not null) topBlock.Position = new Vector3(0f, 0f, h + 5f);
        if (rightBlock is not null) rightBlock.Position = new Vector3(w + 5f, 0f, h);
        if (bottomBlock is not null) bottomBlock.Position = new Vector3(w, 0f, -5f);

        Border(leftBorder, new Vector3(0f, 0f, h / 2f), h - 1.5f);
        Border(rightBorder, new Vector3(w, 0f, h / 2f), h - 1.5f);
        Border(topBorder, new Vector3(w / 2f, 0f, h), w - 1.5f);
        Border(bottomBorder, new Vector3(w / 2f, 0f, 0f), w - 1.5f);

        // the road triggers sit just outside each side of the lot
        Road(topRoad, new Vector3(-0.25f, 0f, h + 0.25f), new Vector3(w / 2f + 0.25f, 0.5f, 1.25f), new Vector3(w, 1f, 3f));
        Road(rightRoad, new Vector3(w + 0.25f, 0f, h + 0.25f), new Vector3(1.25f, 0.5f, -h / 2f - 0.25f), new Vector3(3f, 1f, h));
        Road(bottomRoad, new Vector3(w + 0.25f, 0f, -0.25f), new Vector3(-w / 2f - 0.25f, 0.5f, -1.25f), new Vector3(w, 1f, 3f));
        Road(leftRoad, new Vector3(-0.25f, 0f, -0.25f), new Vector3(-1.25f, 0.5f, h / 2f + 0.25f), new Vector3(3f, 1f, h));

        // traffic runs clockwise: each road carries its cars straight on past the next corner
        if (topRoadEndPoint is not null) topRoadEndPoint.Position = new Vector3(w + RoadRun, 0f, h + 2.5f);
        if (rightRoadEndPoint is not null) rightRoadEndPoint.Position = new Vector3(w + 2.5f, 0f, -RoadRun);
        if (bottomRoadEndPoint is not null) bottomRoadEndPoint.Position = new Vector3(-RoadRun, 0f, -2.5f);
        if (leftOutRoadEndPoint is not null) leftOutRoadEndPoint.Position = new Vector3(-2.5f, 0f, h + RoadRun);

        Decal(bottomDecal, new Vector3(w + 0.25f, 0f, 4.75f), 180f, w + 0.5f, 5f);
        Decal(middleDecal, new Vector3(-0.25f, 0.01f, 4.73f), 0f, w + 0.5f, h >= 10 ? h - 9.5f + 0.04f : 0.04f);
        Decal(topDecal, new Vector3(-0.25f, 0f, h - 4.75f), 0f, w + 0.5f, 5f);
        if (parkingPattern is not null)
        {
            parkingPattern.SetVector(ShaderProperty.NameOf(TILING_ID), new Vector4(w / 3, 1f, 0f, 0f));
            SetBlend(startScreen ? 1f : 0f);
        }
        if (lotSurface is not null)
        {
            lotSurface.Position = new Vector3(w / 2f, 0f, h / 2f);
            lotSurface.LocalScale = new Vector3(w + 0.5f, 1f, h + 0.5f);
        }
        if (roadRing is not null) roadRing.Mesh = ParkingJamArt.Cached("ring", w, h, () => ParkingJamArt.RoadRing(w, h, RoadRun));
        if (roadMarkings is not null) roadMarkings.Mesh = ParkingJamArt.Cached("markings", w, h, () => ParkingJamArt.RoadMarkings(w, h, RoadRun));

        if (startPanel is not null)
        {
            startPanel.SetActive(startScreen);
            if (startPanel.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
        }
    }

    private static void Border(Transform? t, Vector3 centre, float length)
    {
        if (t is null) return;
        t.Position = centre;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, MathF.Max(0.1f, length));
    }

    private static void Road(Transform? t, Vector3 anchor, Vector3 triggerCentre, Vector3 triggerSize)
    {
        if (t is null) return;
        t.Position = anchor;
        if (t.GameObject.GetComponent<BoxCollider>() is { } box)
        {
            box.Center = triggerCentre;
            box.Size = triggerSize;
        }
    }

    private static void Decal(Transform? t, Vector3 anchor, float yaw, float width, float depth)
    {
        if (t is null) return;
        t.SetPositionAndRotation(anchor + new Vector3(0f, 0.012f, 0f), Quat.Euler(0f, yaw, 0f));
        t.LocalScale = new Vector3(width, 1f, depth);
    }

    public float Blend => parkingPattern?.GetFloat(ShaderProperty.NameOf(BLEND_COEF_ID)) ?? 0f;

    private void SetBlend(float v)
    {
        blend?.Kill();
        blend = null;
        parkingPattern?.SetFloat(ShaderProperty.NameOf(BLEND_COEF_ID), v);
    }

    /// <summary>Runs the parking pattern's blend from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void BlendPattern(float from, float to, float seconds)
    {
        SetBlend(from);
        if (parkingPattern is null) return;
        var m = parkingPattern;
        blend = Tweens.Value(from, to, seconds, v => m.SetFloat(ShaderProperty.NameOf(BLEND_COEF_ID), v)).SetTarget(m);
    }

    /// <summary>The first tap on the start screen: the start panel fades and the pattern gives way to the plain lot.</summary>
    public void FirstTapFade()
    {
        BlendPattern(Blend, 0f, 0.5f);
        if (startPanel is not null && startPanel.ActiveSelf)
        {
            var panel = startPanel;
            if (panel.GetComponent<CanvasGroup>() is { } g)
                Tweens.Fade(g, 0f, 0.4f).OnComplete(() => panel.SetActive(false));
            else panel.SetActive(false);
        }
    }

    /// <summary>From a won lot to the next level's: the lot is refitted and the pattern fades out.</summary>
    public void NewLevelTransition(Level level)
    {
        float from = Blend;
        Layout(level, startScreen: false);
        BlendPattern(from, 0f, 0.6f);
    }
}
