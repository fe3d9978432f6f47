namespace Game.Modes.Deadly;

/// <summary>A dying animal: plays its "deer_died" state at its own speed and is gone 5 s after it appears.</summary>
public sealed class DestroyObject : Component
{
    public Animator? anim;
    public float animationSpeed = 1f;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        if (anim?.Controller is { } controller)
        {
            foreach (var layer in controller.Layers)
                foreach (var state in layer.States)
                    if (state.Name == "deer_died") state.Speed = animationSpeed;
        }
        Destroy(GameObject, 5f);
    }
}
