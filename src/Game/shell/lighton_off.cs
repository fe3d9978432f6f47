using System.Collections;

namespace Game;

/// <summary>Shows its light only when "levels" is 2.</summary>
public sealed class lighton_off : Component
{
    public GameObject? light;

    protected override void OnEnable()
    {
        light?.SetActive(PlayerPrefs.GetInt("levels") == 2);
    }
}
