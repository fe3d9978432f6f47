using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>
/// A careful player for the real scene: holds the ride button, and before every road (or pair of
/// roads it could not stop between) lets go unless the vehicles on it, and the ones still to come
/// out of its tunnel, leave the crossing free for as long as the bicycle needs to get over it.
/// It presses and lifts the pointer through the engine's input like a finger would.
/// </summary>
internal sealed class CarefulRider
{
    private const float Band = 2.5f;        // bicycle half length + widest vehicle half width + room
    private const float Margin = 0.35f;     // seconds of room either side of a crossing

    private sealed record Lane(string Name, float At, float Length, float Speed, float Interval);

    private readonly ToonishRig rig;
    private readonly List<Lane> lanes;
    private readonly List<StayData> stays;
    private bool held;
    private ILookup<string?, SplineMover> traffic = Enumerable.Empty<SplineMover>().ToLookup(m => m.PathName);

    public CarefulRider(ToonishRig rig, ToonishLevelData data)
    {
        this.rig = rig;
        lanes = data.Lanes.Select((l, i) => new Lane(ToonishLevelBuilder.LaneName(data.Level, i), l.At, l.Length, l.Speed, l.Interval))
            .OrderBy(l => l.At).ToList();
        stays = data.Stay.ToList();
    }

    /// <summary>Rides the level to its end (true) or into a crash (false).</summary>
    public bool Ride(double limit = 150)
    {
        rig.Click("OnTapPlay");
        rig.Frames(1);
        bool ended = rig.RunUntil(() =>
        {
            if (rig.Bike.Crashed || rig.PanelShown("CompletePanel")) return true;
            Step();
            return false;
        }, limit);
        return ended && !rig.Bike.Crashed;
    }

    private void Step()
    {
        // the vehicles are the spawned roots of the scene
        traffic = rig.Runtime.Scenes.ActiveScene.RootObjects.Where(r => r.CompareTag("traffic"))
            .Select(r => r.GetComponent<SplineMover>()).OfType<SplineMover>().Where(m => m.HasMove).ToLookup(m => m.PathName);
        bool want = rig.PanelShown("GamePlayPanel") && Safe();
        if (want)
        {
            if (!held) { rig.PressRide(); held = true; }
            // the stop took the ride away while the finger stayed down: lift it, press again
            else if (!rig.Ride.down) { rig.ReleaseRide(); held = false; }
        }
        else if (held) { rig.ReleaseRide(); held = false; }
    }

    private float SpeedAt(float s) => stays.Any(z => s >= z.From - 1f && s <= z.To + 1f) ? 5f : 15f;

    /// <summary>Seconds to ride from <paramref name="from"/> to <paramref name="to"/> holding the button.</summary>
    private float TimeTo(float from, float to)
    {
        float t = 0;
        for (float s = from; s < to; s += 0.25f) t += MathF.Min(0.25f, to - s) / SpeedAt(s);
        return t;
    }

    private bool Safe()
    {
        float s = rig.Mover.Distance;
        float stopDistance = 0.3f * rig.Ride.currentSpeed + 0.6f;
        var ahead = lanes.Where(l => l.At + Band > s).ToList();
        if (ahead.Count == 0) return true;
        // the first road and every one after it that comes too soon to stop in between
        var block = new List<Lane> { ahead[0] };
        for (int i = 1; i < ahead.Count && ahead[i].At - Band < ahead[i - 1].At + Band + 5f; i++) block.Add(ahead[i]);
        if (s + stopDistance + 0.5f < block[0].At - Band && rig.Ride.currentSpeed > 0.1f) return true;   // still far: decide later
        if (s > block[0].At - Band) return true;                                                            // already on it: keep going
        foreach (var lane in block)
        {
            float tIn = TimeTo(s, lane.At - Band) - Margin;
            float tOut = TimeTo(s, lane.At + Band) + Margin;
            if (Busy(lane, tIn, tOut)) return false;
        }
        return true;
    }

    /// <summary>Whether any vehicle of the lane, on the road or still to come, is at the crossing between the two times.</summary>
    private bool Busy(Lane lane, float from, float to)
    {
        var movers = traffic[lane.Name].ToList();
        float crossing = lane.Length * 0.5f;
        var positions = movers.Select(m => (u: m.Distance, half: m.GetComponent<BoxCollider>()!.Size.Z * 0.5f)).ToList();
        // the next ones out of the tunnel, an interval apart (a bus is the longest they can be)
        float last = positions.Count > 0 ? positions.Min(p => p.u) : 0f;
        for (int k = 1; k <= 3; k++) positions.Add((last - k * lane.Interval * lane.Speed, 3.6f));
        foreach (var (u, half) in positions)
        {
            float reach = half + 0.6f;
            float enter = (crossing - reach - u) / lane.Speed;
            float leave = (crossing + reach - u) / lane.Speed;
            if (leave > from && enter < to) return true;
        }
        return false;
    }
}
