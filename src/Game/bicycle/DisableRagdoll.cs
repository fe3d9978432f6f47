namespace Game;

/// <summary>
/// Switches a character between animated (colliders off, bodies kinematic) and ragdoll (colliders on,
/// bodies simulated): the carried passenger and the thrown rider's loose copy use it.
/// </summary>
public sealed class DisableRagdoll : Component
{
    public const float AnimatorDelay = 0.1f;

    /// <summary>The character whose colliders and bodies are switched (this object when unset).</summary>
    public GameObject? RagdollPerson;
    /// <summary>Hidden when the ragdoll takes over.</summary>
    public GameObject? Cyclist;
    /// <summary>Start animated.</summary>
    public bool Disable;
    /// <summary>Leave the character's own capsule (the first collider) alone and animate again on reset.</summary>
    public bool Game_Cp;
    public bool Activate_Ragdoll;
    public bool Reset_Ragdoll;

    private GameObject Person => RagdollPerson ?? GameObject;

    protected override void OnEnable()
    {
        if (Disable)
        {
            DisableColliders();
            SetAllRigidbodiesToKinematic();
        }
        else Activate_RagdollSetting();
    }

    protected override void Update()
    {
        if (Activate_Ragdoll)
        {
            Activate_Ragdoll = false;
            Activate_RagdollSetting();
        }
        if (Reset_Ragdoll)
        {
            Reset_Ragdoll = false;
            Reset_RagdollSetting();
        }
    }

    private IEnumerable<Collider> Colliders()
    {
        var all = Person.GetComponentsInChildren<Collider>(includeInactive: true);
        return Game_Cp ? all.Skip(1) : all;
    }

    public void DisableColliders()
    {
        foreach (var c in Colliders()) c.Enabled = false;
    }

    public void EnableColliders()
    {
        foreach (var c in Colliders()) c.Enabled = true;
    }

    public void SetAllRigidbodiesToKinematic()
    {
        foreach (var rb in Person.GetComponentsInChildren<Rigidbody>(includeInactive: true)) rb.IsKinematic = true;
    }

    public void SetAllRigidbodiesToKinematicFalse()
    {
        foreach (var rb in Person.GetComponentsInChildren<Rigidbody>(includeInactive: true)) rb.IsKinematic = false;
    }

    public void DisableAnimator()
    {
        if (GetComponent<Animator>() is { } a) a.Enabled = false;
    }

    public void Reset_RagdollSetting()
    {
        DisableColliders();
        SetAllRigidbodiesToKinematic();
        if (Game_Cp && GetComponent<Animator>() is { } a) a.Enabled = true;
    }

    public void Activate_RagdollSetting()
    {
        EnableColliders();
        SetAllRigidbodiesToKinematicFalse();
        Cyclist?.SetActive(false);
        Invoke(nameof(DisableAnimator), AnimatorDelay);
    }
}
