namespace Game.Modes.OpenWorld;

/// <summary>The bicycle panel offers only the bicycles bought in the shop ("bike" + number = 1; the first is always owned).</summary>
public sealed class OwnedBicycles : Component
{
    public Button?[] choices = Array.Empty<Button?>();

    protected override void OnEnable()
    {
        for (int i = 0; i < choices.Length; i++)
            if (choices[i] is { } b) b.Interactable = i == 0 || PlayerPrefs.GetInt(PrefKeys.BikeOwned(i)) == 1;
    }
}
