/*
 * Moves the ball along its waypoints in list order, one straight leg at a time, while move is set.
 * Update does the rolling; on reaching the last waypoint it sets goalAchieved on the shared
 * PuzzleGameManager, calls FinishLevel and then times the completed dialog from that same flag.
 * OnTriggerEnter2D works alongside it, adding stars to the manager's count until goalAchieved is
 * set and turning the ball at markers. Waypoints must be added before move has any effect.
 */
namespace Game.Modes.Puzzle;

/// <summary>
/// The ball that rolls the finished track: it visits the track's tiles in order, picks up the stars it
/// passes, and when it reaches the goal it ends the level and, a moment later, opens the completed dialog.
/// </summary>
public sealed class Ball : Component
{
    public const string StarTag = "star-collectable";
    public const string TurnMarkerTag = "RotateLeft";

    /// <summary>
    /// Nothing in this class sets it to true; Update clears it at the last waypoint or when the
    /// current waypoint's object is gone.
    /// </summary>
    public bool move;
    public List<Transform> waypoints = new();
    public int targetWaypointNum;
    public Transform? targetWaypoint;
    /// <summary>World units per second.</summary>
    public float movSpeed = 4f;
    /// <summary>Seconds since the goal was reached.</summary>
    public float timer;
    public AudioSource? audio;
    public float turnSpeed = 1.5f;
    /// <summary>The ball's picture, spun as it rolls.</summary>
    public Transform? art;
    public float radius = 0.25f;

    // kept for scene data
    public Vector3 target, direction;
    public Quaternion rotGoal = Quaternion.Identity;

    private bool started;

    public void AddWaypoint(Transform w) => waypoints.Add(w);

    public void ClearWaypoints() => waypoints.Clear();

    protected override void Start()
    {
        audio = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        var manager = PuzzleGameManager.instance;
        float dt = Time.DeltaTime;
        if (move && waypoints.Count > 0)
        {
            // Runs on the first rolling frame only; started is not reset, so clearing move and
            // setting it again resumes at the current waypoint.
            if (!started)
            {
                started = true;
                targetWaypointNum = 0;
                targetWaypoint = waypoints[0];
                PuzzleSoundManager.instance?.PlaySound(audio);
            }
            if (targetWaypoint is null || targetWaypoint.GameObject == null) { move = false; return; }
            var p = Transform.Position;
            var goal = targetWaypoint.Position;
            var flat = new Vector2(goal.X - p.X, goal.Y - p.Y);
            float step = movSpeed * dt;
            float distance = flat.Length();
            // Capping the step at the remaining distance prevents overshoot: at speed 4 and dt
            // 0.02 the step is 0.08, so a waypoint 0.05 away is met exactly. It also avoids
            // dividing by a zero distance.
            Vector2 moved = distance <= step ? flat : flat / distance * step;
            Transform.Position = new Vector3(p.X + moved.X, p.Y + moved.Y, p.Z);
            // Arc length over radius gives radians: 0.25 units at radius 0.25 is 1 radian, about
            // 57.3 degrees.
            if (art is not null && moved != Vector2.Zero)
                art.Rotate(new Vector3(0, 0, -moved.Length() / radius * Quat.Rad2Deg));

            var left = new Vector2(goal.X - Transform.Position.X, goal.Y - Transform.Position.Y);
            // The tolerance absorbs float rounding after the final step; the next leg starts on
            // the following frame.
            if (left.LengthSquared() < 1e-10f)
            {
                if (targetWaypointNum < waypoints.Count - 1)
                {
                    targetWaypointNum++;
                    targetWaypoint = waypoints[targetWaypointNum];
                }
                else
                {
                    if (manager is not null && !manager.goalAchieved)
                    {
                        manager.goalAchieved = true;
                        PuzzleSoundManager.instance?.PlaySound(PuzzleSoundManager.instance.goalSound);
                    }
                    move = false;
                    audio?.Stop();
                    manager?.FinishLevel();
                }
            }
        }

        if (manager is not null && manager.goalAchieved)
        {
            if (timer <= 1.2f) timer += dt;
            if (timer > 1.2f) manager.ShowLevelCompletedDialog(manager.stars);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var manager = PuzzleGameManager.instance;
        if (other.CompareTag(StarTag))
        {
            // a star touched once the goal is reached (a tile thrown past the ball) does not count
            if (manager is null || manager.goalAchieved) return;
            other.GameObject.SetActive(false);
            manager.stars++;
            PuzzleSoundManager.instance?.PlaySound(PuzzleSoundManager.instance.scoreSound);
        }
        else if (other.CompareTag(TurnMarkerTag))
        {
            var marker = other.Transform;
            var to = marker.Position - Transform.Position;
            if (to.LengthSquared() > 1e-12f)
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(to.Y, to.X) - MathF.PI / 2f);
            // Slerp's weight is clamped to 1, so the default turnSpeed of 1.5 takes the marker's
            // rotation outright; only values below 1 blend in the facing set above.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, marker.Rotation, Math.Clamp(turnSpeed, 0f, 1f));
        }
    }
}
