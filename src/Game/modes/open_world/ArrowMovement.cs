namespace Game.Modes.OpenWorld;

/// <summary>Scrolls a material's texture sideways (the arrows painted along a route).</summary>
public sealed class ArrowMovement : Component
{
    public Material? material;
    public float scrollSpeed = 0.5f;

    protected override void Start() => material?.SetTextureOffset("_MainTex", Vector2.Zero);

    protected override void Update() => material?.SetTextureOffset("_MainTex", new Vector2(-Time.GameTime * scrollSpeed, 0f));
}
