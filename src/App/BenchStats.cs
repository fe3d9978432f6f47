using System.Text.Json;

namespace App;

/// <summary>Per-frame timings gathered for --bench, summarised as one JSON line at quit.</summary>
public sealed class BenchStats
{
    private readonly List<double> update = new(), physics = new(), physicsStep = new(), render = new(), frame = new();

    public void Add(Engine.FrameTimings t, double wholeFrameMs)
    {
        update.Add(t.Update);
        physics.Add(t.Physics);
        if (t.PhysicsSteps > 0) physicsStep.Add(t.Physics / t.PhysicsSteps);
        render.Add(t.Render);
        frame.Add(wholeFrameMs);
    }

    public int Count => frame.Count;

    public static Dictionary<string, double> Summary(List<double> samples)
    {
        var s = samples.OrderBy(x => x).ToArray();
        double P(double q) => s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)Math.Floor(q * (s.Length - 1) + 0.5))];
        return new Dictionary<string, double>
        {
            ["count"] = s.Length,
            ["mean"] = Math.Round(s.Length == 0 ? 0 : s.Average(), 4),
            ["p50"] = Math.Round(P(0.50), 4),
            ["p95"] = Math.Round(P(0.95), 4),
            ["p99"] = Math.Round(P(0.99), 4),
            ["max"] = Math.Round(s.Length == 0 ? 0 : s[^1], 4),
        };
    }

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["bench"] = new Dictionary<string, object>
        {
            ["count"] = frame.Count,
            ["update"] = Summary(update),
            ["physics"] = Summary(physics),
            ["physicsStep"] = Summary(physicsStep),
            ["render"] = Summary(render),
            ["frame"] = Summary(frame),
        },
    });
}
