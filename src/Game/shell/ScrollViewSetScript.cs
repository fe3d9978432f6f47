/*
 * Reads the saved puzzle level whenever the component is enabled and, a tenth of a second later,
 * moves the scrollbar to the fixed position for that level's band of ten.
 */
using System.Collections;

namespace Game;

/// <summary>Scrolls the puzzle grid to the player's current level when it opens.</summary>
public sealed class ScrollViewSetScript : Component
{
    public Scrollbar? scrollbar;
    public int levelNo;

    protected override void OnEnable()
    {
        levelNo = PlayerPrefs.GetInt(PrefKeys.PuzzleLevel);
        StartCoroutine(SetBar());
    }

    private IEnumerator SetBar()
    {
        yield return new WaitForSeconds(0.1f);
        if (scrollbar is null || levelNo <= 9) yield break;
        float? value = levelNo switch
        {
            <= 19 => 0.2f,
            <= 29 => 0.4f,
            <= 39 => 0.6f,
            <= 49 => 0.8f,
            <= 59 => 1.0f,
            _ => null,
        };
        // Levels from 60 up give null and leave the bar where it is.
        if (value is { } v) scrollbar.Value = v;
    }
}
