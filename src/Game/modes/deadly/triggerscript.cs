using System.Collections;

namespace Game.Modes.Deadly;

#pragma warning disable CS8981 // the course trigger keeps the name the level data knows it by

/// <summary>
/// The course's general trigger: what it does when the bicycle rides in depends on words in its own
/// name (pickups, checkpoint rings, collapsing bridge parts, planks and bridges that start moving,
/// fire jets). Every word that matches acts.
/// </summary>
public sealed class triggerscript : Component
{
    public GameObject? rotatingPlane;
    public GameObject? bridgeAnimator;
    public GameObject? downPlank;
    public GameObject? upPlank;
    public GameObject? Hitparticle;
    public GameObject? Hitparticle1;
    public AudioSource? checkpointClip;
    public AudioSource? coinAudio;
    public GameObject? mainCamera;
    public GameObject?[] fireOpeners = Array.Empty<GameObject?>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        string name = GameObject.Name;
        if (name.Contains("default", StringComparison.Ordinal))
        {
            coinAudio?.Play();
            Hitparticle?.SetActive(true);
            GameObject.SetActive(false);
        }
        if (name.Contains("Circle", StringComparison.Ordinal))
        {
            checkpointClip?.Play();
            Hitparticle1?.SetActive(true);
            GameObject.SetActive(false);
        }
        // the board gives way 0.2 s later, counted in fixed steps (the bicycle rides on it)
        if (name.Contains("bridge_stick-triiger", StringComparison.Ordinal)) StepCalls.On(this).After(0.2f, nameof(bridgeRigidBody1), bridgeRigidBody1);
        if (name.Contains("bridgeAnimator", StringComparison.Ordinal)) StartAnimator(bridgeAnimator);
        if (name.Contains("GoDownPlank", StringComparison.Ordinal)) StartAnimator(downPlank);
        if (name.Contains("GoUpPlank", StringComparison.Ordinal))
        {
            StartAnimator(downPlank);
            StartAnimator(upPlank);
        }
        if (name.Contains("OffsetTrue", StringComparison.Ordinal)) GameObject.SetActive(false);
        if (name.Contains("OffsetFalse", StringComparison.Ordinal)) GameObject.SetActive(false);
        if (name.Contains("fireopener", StringComparison.Ordinal))
            foreach (var f in fireOpeners) f?.SetActive(true);
    }

    /// <summary>The bridge part this trigger belongs to falls.</summary>
    public void bridgeRigidBody1()
    {
        var rb = GetComponentInParent<Rigidbody>();
        if (rb is null) return;
        rb.UseGravity = true;
        rb.IsKinematic = false;
    }

    private static void StartAnimator(GameObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        var animator = target.GetComponentInParent<Animator>();
        if (animator is not null) animator.Enabled = true;
        var leaf = target.GetComponentInParent<DrawbridgeLeaf>();
        if (leaf is not null) leaf.Enabled = true;
    }
}
