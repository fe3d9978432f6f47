namespace Engine;

/// <summary>What a <see cref="SplineMover"/> does when it reaches the end of its path.</summary>
public enum SplineLoopMode
{
    /// <summary>Stop at the end; the move is then complete.</summary>
    Once,
    /// <summary>Start over from the beginning (closed paths simply run on).</summary>
    Loop,
    /// <summary>Turn round and go back, for ever.</summary>
    PingPong,
}

/// <summary>
/// Carries its object along a <see cref="SplinePath"/> at <see cref="Speed"/> units per second.
/// <see cref="StartMove"/> puts the object at the start point and sets off; <see cref="Pause"/> and
/// <see cref="Resume"/> hold and release it where it is; <see cref="Stop"/> ends the move and leaves the
/// object standing. At the end of the path the mover sets <see cref="ReachedEnd"/> (which game code
/// reads and clears) and raises <see cref="OnReachedEnd"/>. The mover only moves while it is enabled:
/// disabling it freezes the move, enabling it again carries on.
/// </summary>
public sealed class SplineMover : Component
{
    private SplinePath? path;
    private string? pathName;
    private float distance;
    private int direction = 1;
    private bool hasMove;
    private bool paused;
    private bool complete;

    /// <summary>Travel speed in units per second; 0 holds the object in place, negative runs backwards.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Control point the move starts from.</summary>
    public int StartPoint { get; set; }

    /// <summary>Extra distance beyond <see cref="StartPoint"/> at which the move starts.</summary>
    public float StartDistance { get; set; }

    public SplineLoopMode Loop { get; set; } = SplineLoopMode.Once;

    /// <summary>Turn the object to face the direction of travel (its up kept towards world up).</summary>
    public bool OrientToPath { get; set; } = true;

    /// <summary>Offset from the path in the moving frame: x to the right of travel, y up, z along it.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Move in the physics step instead of the frame update.</summary>
    public bool UseFixedUpdate { get; set; }

    /// <summary>Start moving by itself when the component starts (its first enabled frame).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The path to follow. Setting a new path does not start a move; a move in progress
    /// carries on along the new path from the same distance.</summary>
    public SplinePath? Path
    {
        get => path is not null && path.IsDestroyed ? null : path;
        set { path = value; pathName = null; }
    }

    /// <summary>Follow the path registered under this name in <see cref="SplinePaths"/> (looked up when
    /// set, and again when a move starts if it was not found).</summary>
    public string? PathName
    {
        get => pathName ?? path?.Name;
        set
        {
            pathName = value;
            path = value is null ? null : SplinePaths.Get(value);
        }
    }

    /// <summary>Same as setting <see cref="Path"/>.</summary>
    public void SetPath(SplinePath? newPath) => Path = newPath;

    /// <summary>Same as setting <see cref="PathName"/>.</summary>
    public void SetPath(string name) => PathName = name;

    /// <summary>Current distance along the path.</summary>
    public float Distance
    {
        get => distance;
        set { distance = value; if (hasMove) Place(); }
    }

    /// <summary>How far along the path the object is, 0 at the start to 1 at the end.</summary>
    public float Progress
    {
        get
        {
            var p = Path;
            float len = p?.Length ?? 0f;
            return len <= 0f ? 0f : Math.Clamp(distance / len, 0f, 1f);
        }
    }

    /// <summary>Set when the object reaches the end of its path; stays set until game code clears it
    /// or a new move starts.</summary>
    public bool ReachedEnd { get; set; }

    /// <summary>The end-of-path flag under the name the game's people and passengers use (<see cref="ReachedEnd"/>).</summary>
    public bool ReachedCheck { get => ReachedEnd; set => ReachedEnd = value; }

    /// <summary>Raised every time the object arrives at an end of its path (once for
    /// <see cref="SplineLoopMode.Once"/>, every lap or turn otherwise).</summary>
    public event Action<SplineMover>? OnReachedEnd;

    /// <summary>A move has been started and not stopped (it may be paused or complete): the path animation exists.</summary>
    public bool HasMove => hasMove;

    /// <summary>The move ran to the end of a <see cref="SplineLoopMode.Once"/> path.</summary>
    public bool IsComplete => hasMove && complete;

    public bool IsPaused => hasMove && paused;

    /// <summary>A move exists and is neither paused nor complete.</summary>
    public bool IsPlaying => hasMove && !paused && !complete;

    /// <summary>Same as <see cref="IsPlaying"/>.</summary>
    public bool IsMoving => IsPlaying;

    /// <summary>+1 while travelling towards the end of the path, -1 on the way back of a ping-pong.</summary>
    public int Direction => direction;

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Puts the object at the start point and sets off. Without a path nothing happens.</summary>
    public void StartMove()
    {
        if (Path is null && pathName is not null) path = SplinePaths.Get(pathName);
        var p = Path;
        if (p is null)
        {
            hasMove = false;
            return;
        }
        distance = p.DistanceAtPoint(StartPoint) + StartDistance;
        if (!p.Closed) distance = Math.Clamp(distance, 0f, p.Length);
        direction = 1;
        hasMove = true;
        paused = false;
        complete = false;
        ReachedEnd = false;
        Place();
    }

    /// <summary>Same as <see cref="StartMove"/>.</summary>
    public void Play() => StartMove();

    /// <summary>Ends the move; the object stays where it is.</summary>
    public void Stop()
    {
        hasMove = false;
        paused = false;
        complete = false;
    }

    public void Pause()
    {
        if (hasMove) paused = true;
    }

    public void Resume()
    {
        if (hasMove) paused = false;
    }

    /// <summary>Sets <see cref="Speed"/>; takes effect from the next step.</summary>
    public void ChangeSpeed(float newSpeed) => Speed = newSpeed;

    internal override void OnCloned() => OnReachedEnd = null;

    // ---- moving --------------------------------------------------------------------------------

    protected internal override void Start()
    {
        if (PlayOnStart && !hasMove) StartMove();
    }

    protected internal override void Update()
    {
        if (!UseFixedUpdate) Step(Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (UseFixedUpdate) Step(Time.DeltaTime);
    }

    private void Step(float dt)
    {
        if (!hasMove || paused || complete) return;
        var p = Path;
        if (p is null) return;
        float length = p.Length;
        float move = Speed * dt * direction;
        if (move == 0f || length <= 0f) return; // standing still leaves the transform to others
        distance += move;
        bool arrived = move > 0f ? distance >= length : distance <= 0f;
        if (arrived)
        {
            switch (Loop)
            {
                case SplineLoopMode.Once:
                    distance = Math.Clamp(distance, 0f, length);
                    complete = true;
                    break;
                case SplineLoopMode.Loop:
                    distance -= length * MathF.Floor(distance / length);
                    break;
                case SplineLoopMode.PingPong:
                    distance = Math.Clamp(move > 0f ? 2f * length - distance : -distance, 0f, length);
                    direction = -direction;
                    break;
            }
        }
        Place();
        if (arrived) Arrive();
    }

    private void Arrive()
    {
        ReachedEnd = true;
        OnReachedEnd?.Invoke(this);
    }

    /// <summary>Puts the object at the current distance, offset and turned as set.</summary>
    private void Place()
    {
        var p = Path;
        if (p is null) return;
        var pos = p.Evaluate(distance);
        bool needFrame = OrientToPath || Offset != Vector3.Zero;
        if (!needFrame)
        {
            Transform.Position = pos;
            return;
        }
        var forward = p.Tangent(distance);
        if (direction * MathF.Sign(Speed == 0f ? 1f : Speed) < 0) forward = -forward;
        var rotation = Quat.LookRotation(forward, Vector3.UnitY);
        if (Offset != Vector3.Zero) pos += Vector3.Transform(Offset, rotation);
        if (OrientToPath) Transform.SetPositionAndRotation(pos, rotation);
        else Transform.Position = pos;
    }
}
