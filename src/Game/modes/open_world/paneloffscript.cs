#pragma warning disable CS8981 // the components keep the names scene data knows them by
namespace Game.Modes.OpenWorld;

/// <summary>Swaps a panel for the open world's fail panel when it is enabled.</summary>
public sealed class paneloffscript : Component
{
    public GameObject? panel;

    protected override void OnEnable()
    {
        panel?.SetActive(false);
        if (GameManager.Instance is { } gm && RigLinks.InRunningScene(gm)) gm.FailPanel?.SetActive(true);
    }
}
