namespace Game;

/// <summary>A component on a bicycle rig's root that wants to hear the knocks on the rig's jointed parts too.</summary>
public interface IRigContactListener
{
    /// <summary>A part of the rig (a wheel, the fork, the swing arm) started touching something.</summary>
    void OnPartCollisionEnter(Collision collision);
}

/// <summary>
/// Sits on each jointed part of the bicycle (the wheels, the fork slider, the swing arm): every one is a
/// body of its own, so the contacts it makes reach only its own object. This hands each new contact to
/// the listeners on the rig's root, so a wall met by the front wheel is a knock on the bicycle.
/// </summary>
public sealed class RigPartContacts : Component
{
    /// <summary>The rig's root (the frame's object); found above this part when unset.</summary>
    public GameObject? rigRoot;

    protected override void Awake()
    {
        if (rigRoot is not null) return;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<IJointedBicycle>() is not null) { rigRoot = t.GameObject; break; }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rigRoot is null || rigRoot.IsDestroyed) return;
        foreach (var listener in rigRoot.GetComponents<IRigContactListener>())
            if (listener is Component { Enabled: true, IsDestroyed: false }) listener.OnPartCollisionEnter(collision);
    }
}
