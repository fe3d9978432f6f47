/*
 * Flip passes the opposite state to Set, which stores it, redraws whichever of knob, track and
 * label are present, and notifies listeners last.
 */
namespace Game.Modes.ParkingJam;

/// <summary>A sliding on/off switch; a click flips it and raises <see cref="onToggle"/>.</summary>
public sealed class VelmoraToggle : Component
{
    public VelmoraToggleEvent onToggle = new();
    public RectTransform? knob;
    public Image? track;
    public Text? label;
    public Color onColor = Theme.Teal, offColor = Theme.Locked;
    public string caption = "";
    public bool isOn = true;

    public void Flip()
    {
        AudioController.instance?.PlayButton();
        Set(!isOn, notify: true);
    }

    /// <summary>
    /// Pass notify as false to show a state without running the listeners; when they do run, isOn
    /// already holds the new value.
    /// </summary>
    public void Set(bool on, bool notify)
    {
        isOn = on;
        if (knob is not null) knob.AnchoredPosition = new Vector2(on ? 26f : -26f, 0f);
        if (track is not null) track.Color = on ? onColor : offColor;
        if (label is not null) label.Value = caption + (on ? "  ON" : "  OFF");
        if (notify) onToggle.Invoke(on);
    }
}
