namespace Game;

/// <summary>One tyre mark: fades a little every frame and goes after <see cref="destoryThisTime"/> seconds.</summary>
public sealed class skidMarksDestroy : Component
{
    public int destoryThisTime = 5;
    /// <summary>Alpha taken off every frame.</summary>
    public float alphaFade = 0.002f;
    public Color color;
    public Material? skidMat;

    protected override void Start()
    {
        var r = GetComponentInChildren<MeshRenderer>();
        skidMat = r?.Material;
        if (skidMat is not null) color = skidMat.Color;
        Destroy(GameObject, destoryThisTime);
    }

    protected override void Update()
    {
        if (skidMat is null) return;
        color = color with { A = color.A - alphaFade };
        skidMat.Color = color;
    }
}
