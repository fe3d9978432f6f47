namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the scene's sky (the background colour when it has none).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep what earlier cameras drew and clear only depth (overlays).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the scene from its object's transform, looking along the transform's forward axis
/// with its up axis up. Screen points are pixels from the bottom-left corner of the window (y up) with
/// z the distance in world units in front of the camera; viewport points are the same in 0..1 of the
/// camera's <see cref="Rect"/>.
/// </summary>
public sealed class Camera : Component
{
    private RenderWorld? world;
    private float? aspect;

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw by ascending depth; a higher depth draws on top.</summary>
    public float Depth { get; set; }
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>The part of the window drawn into, in 0..1 from the bottom-left corner.</summary>
    public ViewRect Rect { get; set; } = ViewRect.Full;

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The main camera of the running engine (see <see cref="RenderWorld.MainCamera"/>).</summary>
    public static Camera? Main => Runtime.CurrentOrNull is { } rt ? RenderWorld.Of(rt).MainCamera : null;

    public static IReadOnlyList<Camera> AllCameras => Runtime.CurrentOrNull is { } rt ? RenderWorld.Of(rt).Cameras : Array.Empty<Camera>();

    // ---- pixels --------------------------------------------------------------------------------

    private static (int w, int h) ScreenSize()
    {
        var s = Runtime.CurrentOrNull?.Screen;
        return s is null ? (1280, 720) : (s.Width, s.Height);
    }

    /// <summary>The viewport in window pixels, origin bottom-left.</summary>
    public ViewRect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize();
            float x0 = Math.Clamp(Rect.X, 0f, 1f), y0 = Math.Clamp(Rect.Y, 0f, 1f);
            float x1 = Math.Clamp(Rect.XMax, 0f, 1f), y1 = Math.Clamp(Rect.YMax, 0f, 1f);
            return new ViewRect(x0 * w, y0 * h, MathF.Max(0, x1 - x0) * w, MathF.Max(0, y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    // ---- matrices (row vectors: clip = world × view × projection) -------------------------------

    /// <summary>
    /// World to view space in the usual GPU convention: x right, y up and the camera looking down −z.
    /// Our world is left-handed, so this matrix also mirrors z; pictures are not mirrored because the
    /// camera's own right stays on the right of the screen.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position)
                 * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation))
                 * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>View to clip space with clip z from −w (near) to +w (far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, NearClipPlane), f = MathF.Max(n + 1e-3f, FarClipPlane);
            float a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float size = MathF.Max(1e-5f, OrthographicSize);
                m.M11 = 1f / (size * a);
                m.M22 = 1f / size;
                m.M33 = -2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float cot = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * Quat.Deg2Rad * 0.5f);
                m.M11 = cot / a;
                m.M22 = cot;
                m.M33 = (f + n) / (n - f);
                m.M34 = -1f;
                m.M43 = 2f * f * n / (n - f);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Frustum Frustum => new(ViewProjectionMatrix);

    // ---- conversions ---------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, depth = viewport.Z;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        }
        else
        {
            float tanHalf = MathF.Tan(FieldOfView * Quat.Deg2Rad * 0.5f);
            local = new Vector3(nx * depth * tanHalf * Aspect, ny * depth * tanHalf, depth);
        }
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(viewport with { Z = NearClipPlane + 1f });
        return new Ray(origin, far - origin);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ---- registry ------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime.Current);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);

    internal override void OnCloned() => world = null;
}
