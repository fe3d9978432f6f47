namespace Game.Modes.OpenWorld;

/// <summary>An on-screen hold button that holds a named input axis at a value while pressed.</summary>
public sealed class PadAxis : Component
{
    public string axis = "Vertical";
    public float value = 1f;
    private bool held;

    public void Press()
    {
        held = true;
        Runtime.Current.Input.ForceAxis(axis, value);
    }

    public void Release()
    {
        if (!held) return;
        held = false;
        Runtime.Current.Input.ForceAxis(axis, null);
    }

    // a button hidden while held (a panel opens) lets go of its axis
    protected override void OnDisable()
    {
        if (Runtime.CurrentOrNull is not null) Release();
    }
}
