namespace Game;

/// <summary>The on-screen buttons; each is optional, a pair counts only when both are set.</summary>
[Serializable]
public sealed class MobileControls
{
    public MobileButtonHandler? forward, backward, right, left, sprint, bHop;
    public int prevBHopInput;
    public MobileButtonHandler? wheelie;
}
