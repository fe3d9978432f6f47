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
            PlayerPrefs.SetInt(PrefKeys.PuzzleLevel, Saturating.Add(PlayerPrefs.GetInt(PrefKeys.PuzzleLevel), 1));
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
