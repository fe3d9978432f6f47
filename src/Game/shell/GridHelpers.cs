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
        if (value is { } v) scrollbar.Value = v;
    }
}

/// <summary>Shows its light only when "levels" is 2.</summary>
public sealed class lighton_off : Component
{
    public GameObject? light;

    protected override void OnEnable()
    {
        light?.SetActive(PlayerPrefs.GetInt("levels") == 2);
    }
}

/// <summary>Shows its object for six seconds whenever it is enabled.</summary>
public sealed class Loading : Component
{
    public GameObject? loading;

    protected override void OnEnable()
    {
        if (loading is null) return;
        loading.SetActive(true);
        CancelInvoke(nameof(HideLoading));
        Invoke(nameof(HideLoading), 6f);
    }

    public void HideLoading() => loading?.SetActive(false);
}

/// <summary>
/// A level button that finds its own number from its place among its siblings. Tapping it shows the
/// "next" button and writes "selectplevel" = 1.
/// </summary>
public sealed class LevelButtonScript2 : Component
{
    public GameObject? lockButton;
    public Text? LevelText;
    public Button? LevelButton;
    public int levelID;
    public GameObject? nextButton;

    protected override void Start()
    {
        levelID = Transform.GetSiblingIndex();
        if (LevelText is not null) LevelText.Value = "Level " + levelID;
        if (PlayerPrefs.GetInt(PrefKeys.PuzzleLevel) >= levelID) lockButton?.SetActive(false);
        LevelButton?.OnClick.AddListener(LevelButtonClicked);
    }

    public void LevelButtonClicked()
    {
        nextButton?.SetActive(true);
        PlayerPrefs.SetInt(PrefKeys.SelectedLevel, 1);
    }
}
