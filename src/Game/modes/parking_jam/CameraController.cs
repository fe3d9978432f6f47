namespace Game.Modes.ParkingJam;

/// <summary>
/// Frames the lot. A framing keeps the camera's pitch and roll, sets a heading and puts the camera on
/// the line of sight through the lot's centre at the distance where a given width fills the view: the
/// menu framing looks straight up the lot with its roads in view, the play framing turns a little and
/// fits the lot's diagonal.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The camera (on a child of this rig, so that a shake never fights a framing).</summary>
    public Camera? cam;
    public float pitch = 56f;
    public float roll;
    public float playYaw = -15f;
    public ParticleSystem? winParticle;

    /// <summary>Horizontal field of view in degrees, from the camera's vertical one and the screen's shape.</summary>
    public float HorizontalFov
    {
        get
        {
            float vfov = (cam?.FieldOfView ?? 60f) * Mathf.Deg2Rad;
            float aspect = cam?.Aspect ?? (Screen.Width / (float)Math.Max(1, Screen.Height));
            return 2f * MathF.Atan(MathF.Tan(vfov / 2f) * aspect) * Mathf.Rad2Deg;
        }
    }

    public (Vector3 position, Quaternion rotation) Framing(Level level, bool play)
    {
        float w = level.size.x, h = level.size.y;
        float yaw = play ? playYaw : 0f;
        float width = play ? MathF.Sqrt(w * w + h * h) + 1f : w + 5f;
        var rotation = Quat.Euler(pitch, yaw, roll);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float distance = width / (2f * MathF.Tan(HorizontalFov * Mathf.Deg2Rad / 2f));
        var centre = new Vector3(w / 2f, 0f, h / 2f);
        return (centre - forward * distance, rotation);
    }

    private Level? framed;
    private bool framedForPlay;
    private float framedAspect;

    public void SetMenuFraming(Level level)
    {
        Tweens.Kill(Transform);
        Remember(level, play: false);
        var (p, r) = Framing(level, play: false);
        Transform.SetPositionAndRotation(p, r);
    }

    public void MoveToPlay(Level level)
    {
        Remember(level, play: true);
        MoveTo(Framing(level, play: true));
    }

    public void MoveToMenu(Level level)
    {
        Remember(level, play: false);
        MoveTo(Framing(level, play: false));
    }

    private void Remember(Level level, bool play)
    {
        framed = level;
        framedForPlay = play;
        framedAspect = cam?.Aspect ?? 0f;
    }

    protected override void LateUpdate()
    {
        // a resized window keeps the lot filling the view
        if (framed is null || cam is null || MathF.Abs(cam.Aspect - framedAspect) < 1e-3f || Tweens.IsTweening(Transform)) return;
        framedAspect = cam.Aspect;
        var (p, r) = Framing(framed, framedForPlay);
        Transform.SetPositionAndRotation(p, r);
    }

    private void MoveTo((Vector3 position, Quaternion rotation) target)
    {
        Tweens.Kill(Transform);
        Tweens.Move(Transform, target.position, 0.5f).SetEase(Ease.InOutSine);
        Tweens.Rotate(Transform, target.rotation, 0.5f).SetEase(Ease.InOutSine);
    }

    public void PlayWinParticle() => winParticle?.Play();

    public void HideWinParticle() => winParticle?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
}
