using System.Collections;

namespace Game.Modes.Puzzle;

/// <summary>
/// The dialog shown once the ball is home. The first time it opens in a scene it raises the puzzle's
/// level frontier ("level") by one; it then fills in the earned stars one by one with a chime and a burst.
/// </summary>
public sealed class LevelCompletedDialog : Component
{
    public UiSprite star, emptyStar;
    public Image?[] stars = new Image?[3];
    public StarBurst?[] emitters = new StarBurst?[3];
    public float timeStep = 0.5f;
    public int numStars;
    public int counter;
    /// <summary>The line under the stars.</summary>
    public Text? message;

    public static readonly string[] StarTags = { "ui-star-1", "ui-star-2", "ui-star-3" };

    protected override void Awake()
    {
        if (!PuzzleGameManager.restartCheck)
            PlayerPrefs.SetInt("level", Saturating.Add(PlayerPrefs.GetInt("level"), 1));
        for (int k = 0; k < StarTags.Length; k++)
        {
            var go = GameObject.FindWithTag(StarTags[k]);
            stars[k] = go?.GetComponent<Image>();
            emitters[k] = go?.GetComponentInChildren<StarBurst>(includeInactive: true);
        }
    }

    public void ShowStars(int n)
    {
        numStars = n;
        if (message is not null)
            message.Value = n >= 3 ? "Perfect! Every star collected." : n == 1 ? "1 of 3 stars. Replay to collect them all." : $"{n} of 3 stars. Replay to collect them all.";
        for (int k = 0; k < n && k < stars.Length; k++) StartCoroutine(ShowStar(k));
    }

    private IEnumerator ShowStar(int k)
    {
        yield return new WaitForSeconds(timeStep * k);
        var img = stars[k];
        if (img is not null && img.Sprite != star)
        {
            img.Sprite = star;
            var sounds = PuzzleSoundManager.instance;
            sounds?.PlaySound(sounds.StarSound(k));
            counter++;
        }
        emitters[k]?.Play();
    }

    /// <summary>Stars shown as earned.</summary>
    public int ShownStars => stars.Count(s => s is not null && s.Sprite == star);
}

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
