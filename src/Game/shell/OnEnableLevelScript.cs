using System.Collections;

namespace Game;

/// <summary>Puzzle grid pages: when the grid opens, only the page holding the player's current level is shown.</summary>
public sealed class OnEnableLevelScript : Component
{
    /// <summary>The six pages of ten puzzle levels.</summary>
    public GameObject[] Levels = Array.Empty<GameObject>();
    /// <summary>The pages' scroll bar, moved by the page tabs.</summary>
    public Scrollbar? pageBar;

    /// <summary>A page tab: shows page <paramref name="page"/> alone and scrolls to it.</summary>
    public void ShowPage(int page)
    {
        if (page < 0 || page >= Levels.Length) return;
        for (int n = 0; n < Levels.Length; n++) Levels[n]?.SetActive(n == page);
        if (pageBar is not null && Levels.Length > 1) pageBar.Value = page / (float)(Levels.Length - 1);
    }

    protected override void OnEnable()
    {
        foreach (var page in Levels) page?.SetActive(false);
        int level = PlayerPrefs.GetInt(PrefKeys.PuzzleLevel);
        // level 59 (the last one) and anything out of range show no page, as the grid always has
        if (level >= 0 && level <= 58)
        {
            int page = level / 10;
            if (page < Levels.Length) Levels[page]?.SetActive(true);
        }
    }
}
