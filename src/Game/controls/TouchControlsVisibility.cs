namespace Game;

/// <summary>
/// Shows the touch layer of the riding screen as the touch-controls setting says: automatically only
/// while the pointer is what rides (the first press on a hidden stick already works), always, or never.
/// While it is hidden the key-hint bar names the keys instead.
/// </summary>
public sealed class TouchControlsVisibility : Component
{
    public CanvasGroup[] groups = Array.Empty<CanvasGroup>();
    public GameObject? hintBar;

    /// <summary>Whether the touch layer shows this frame.</summary>
    public bool Showing { get; private set; }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var mode = UserSettings.Of(Runtime.Current).TouchControls;
        Showing = mode switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => Input.LastDevice == InputDevice.Pointer,
        };
        foreach (var group in groups)
        {
            group.Alpha = Showing ? 1f : 0f;
            // hidden but still catching presses in automatic mode, so touching a stick brings it back
            group.BlocksRaycasts = mode != TouchControlsMode.Never;
            group.Interactable = mode != TouchControlsMode.Never;
        }
        if (hintBar is not null && hintBar.ActiveSelf == Showing) hintBar.SetActive(!Showing);
    }
}
