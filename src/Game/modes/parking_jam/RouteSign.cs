namespace Game.Modes.ParkingJam;

/// <summary>A route sign by the road that flips between its two numbers when tapped (at most every two seconds).</summary>
public sealed class RouteSign : Component
{
    public int trigger66 = Animator.StringToHash("66 Trigger");
    public int trigger69 = Animator.StringToHash("69 Trigger");
    public bool is66 = true;
    public Animator? animator;
    public float lastTapTime;

    protected override void Awake() => lastTapTime = Time.GameTime;

    public void Tap()
    {
        if (Time.GameTime - lastTapTime < 2f) return;
        animator?.SetTrigger(is66 ? trigger69 : trigger66);
        is66 = !is66;
        lastTapTime = Time.GameTime;
    }
}
