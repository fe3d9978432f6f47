using System.Collections;

namespace Game;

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
