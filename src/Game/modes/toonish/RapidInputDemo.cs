using System.Collections;

namespace Game.Modes.Toonish;

/// <summary>
/// The hold-to-ride control of the cartoon levels: while the ride button is held the bicycle's
/// spline mover runs at <see cref="topSpeed"/>; on release the speed holds for <see cref="delay"/>
/// and then falls to zero over <see cref="slowTime"/>, and the bicycle's sound follows it.
/// </summary>
public sealed class RapidInputDemo : Component
{
    /// <summary>The first ride control created in the running scene.</summary>
    public static RapidInputDemo? instance;

    public float topSpeed = 15f;
    public float delay = 0.05f;
    public float slowTime = 0.5f;
    public float currentSpeed;
    /// <summary>The ride button is held.</summary>
    public bool down;
    public SplineMover? move;

    // tunables of the control's first release; nothing in the cartoon levels reads them
    public float addSpeed = 2f;
    public float minPitch;
    public float maxPitch = 2f;
    public Text? speedDisplay;
    public Text? timeDisplay;
    public float timeCounter;

    private Coroutine? slowing;
    private AudioSource? sound;

    protected override void Awake()
    {
        if (!ToonishScene.Live(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        move = GetComponent<SplineMover>();
        if (move is null)
        {
            Debug.LogWarning(Name + " missing movement script!");
            return;
        }
        sound = GetComponent<AudioSource>();
        // stand at the start of the path: the move exists but does not go anywhere yet
        move.ChangeSpeed(0.01f);
        move.StartMove();
        move.Pause();
        move.ChangeSpeed(0f);
        // a bicycle standing still makes no sound
        if (sound is not null) sound.Pitch = 0f;
    }

    protected override void Update()
    {
        var m = move;
        if (m is null || !m.HasMove || !m.IsActiveAndEnabled || m.IsComplete || !down) return;
        if (!m.IsPlaying) m.Resume();
        currentSpeed = topSpeed;
        m.ChangeSpeed(currentSpeed);
        // riding at full speed sounds at full pitch (a release took it down to nothing)
        if (sound is not null) sound.Pitch = topSpeed > 0f ? currentSpeed / topSpeed : 0f;
        if (slowing is not null) StopCoroutine(slowing);
        slowing = StartCoroutine(SlowDown());
    }

    /// <summary>Holds the speed for <see cref="delay"/>, then eases it to zero over <see cref="slowTime"/>.</summary>
    private IEnumerator SlowDown()
    {
        float start = currentSpeed;
        yield return new WaitForSeconds(delay);
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime / MathF.Max(1e-4f, slowTime);
            float k = Math.Clamp(t, 0f, 1f);
            currentSpeed = start * (1f - k);
            move?.ChangeSpeed(currentSpeed);
            if (sound is not null) sound.Pitch = topSpeed > 0f ? currentSpeed / topSpeed : 0f;
            if (k >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>The ride button went down.</summary>
    public void PressedState() => down = true;

    /// <summary>The ride button came up.</summary>
    public void ReleasedState() => down = false;
}
