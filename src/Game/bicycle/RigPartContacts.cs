namespace Game;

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
