using System.Collections;

namespace Game;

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
