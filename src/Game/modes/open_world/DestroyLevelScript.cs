namespace Game.Modes.OpenWorld;

/// <summary>Removes a piece of level ten seconds after the rider enters its volume, with a burst of particles.</summary>
public sealed class DestroyLevelScript : Component
{
    public GameObject? Level_;
    public GameObject? Particles;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Particles?.SetActive(true);
        if (Level_ is not null && !Level_.IsDestroyed) Destroy(Level_, 10f);
    }
}
