namespace Game.Modes.Puzzle;

/// <summary>A level-select button with up to three star images.</summary>
public sealed class LevelButtonScript : Component
{
    public UiSprite star;
    public bool levelUnlocked;
    public Image[] stars = Array.Empty<Image>();

    /// <summary>The first <paramref name="s"/> images show the star sprite.</summary>
    public void SetStars(int s)
    {
        for (int i = 0; i < stars.Length && i < s; i++)
            if (stars[i] is not null) stars[i].Sprite = star;
    }
}
