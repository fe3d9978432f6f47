/*
 * Throws a ring of sparks out of the component's own position and fades them away. Play builds the
 * images on its first call, gives each spark a fresh direction and speed and sets age to zero;
 * Update then moves them until duration has passed. A negative age means idle.
 */
using System.Collections;

namespace Game.Modes.Puzzle;

/// <summary>A burst of sparks flying out of a star of the completed dialog.</summary>
public sealed class StarBurst : Component
{
    public UiSprite spark;
    public int count = 10;
    public float duration = 0.7f;

    private readonly List<(RectTransform rt, Image img, Vector2 velocity)> sparks = new();
    private float age = -1f;

    /// <summary>How many times it has burst.</summary>
    public int Plays { get; private set; }

    public void Play()
    {
        Plays++;
        if (sparks.Count == 0)
        {
            for (int i = 0; i < count; i++)
            {
                var img = UiBuilder.Image(Transform, "Spark" + i, Color.White, spark, size: new Vector2(26, 26));
                sparks.Add((img.RectTransform, img, Vector2.Zero));
            }
        }
        for (int i = 0; i < sparks.Count; i++)
        {
            // Ten sparks sit 36 degrees apart, the first at 18; a jitter of about 11 degrees
            // cannot swap neighbours.
            float a = (i + 0.5f) / sparks.Count * MathF.PI * 2f + Rand.Range(-0.2f, 0.2f);
            float speed = Rand.Range(220f, 380f);
            sparks[i] = (sparks[i].rt, sparks[i].img, new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed);
            sparks[i].rt.AnchoredPosition = Vector2.Zero;
            sparks[i].img.GameObject.SetActive(true);
        }
        age = 0f;
    }

    protected override void Update()
    {
        if (age < 0f) return;
        float dt = Time.UnscaledDeltaTime;
        age += dt;
        float t = age / duration;
        foreach (var (rt, img, v) in sparks)
        {
            // Speed falls linearly to zero, so a spark covers about speed * duration / 2: 105
            // units at 300 and 0.7 s.
            rt.AnchoredPosition += v * dt * (1f - t);
            img.Color = new Color(1, 1, 1, Math.Clamp(1f - t, 0f, 1f));
        }
        if (t >= 1f)
        {
            foreach (var s in sparks) s.img.GameObject.SetActive(false);
            age = -1f;
        }
    }
}
