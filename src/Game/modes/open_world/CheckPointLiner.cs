/*
 * Draws a two-point beam whose upper end follows the rider's distance, and fades it on request.
 * Update places both ends each frame, while StartAnimation and EndAnimation record the image
 * colour and start a coroutine that steps the canvas alpha. Both fades share that alpha, and Step
 * carries it over to the line width and the image.
 */
using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>
/// A beam over a checkpoint: its head rises one unit for every ten units the rider is away, within
/// <see cref="min"/>..<see cref="max"/>, and it fades out and in with its sprite and particles.
/// </summary>
public sealed class CheckPointLiner : Component
{
    public LineRenderer? line;
    public Transform? pos1;
    public Transform? pos2;
    public float height;
    public float min;
    public float max;
    public Transform? target;
    public ParticleSystem? particle;
    public CanvasGroup? canvasalpha;
    public Image? image;
    public float c_r, c_g, c_b, c_a;

    protected override void Start()
    {
        if (line is not null) line.PositionCount = 2;
        // Full height holds until a distance inside the range is measured.
        height = max;
    }

    protected override void Update()
    {
        if (line is null || pos1 is null || pos2 is null) return;
        line.SetPosition(0, pos1.Position);
        // The rider is looked up again only when the cached one is missing or destroyed.
        if (target is null || target.GameObject.IsDestroyed)
        {
            target = null;
            if (GameObject.FindWithTag("Player") is { } player) target = player.Transform;
        }
        if (target is not null)
        {
            float d = Vector3.Distance(Transform.Position, target.Position) / 10f;
            // A distance outside the range keeps the last height: with min 2 and max 30, 150 units
            // away gives 15, but 400 gives 40 and changes nothing.
            if (d > min && d < max) height = d;
        }
        pos2.LocalPosition = new Vector3(0f, height, 0f);
        line.SetPosition(1, pos2.Position);
    }

    /// <summary>Fades the beam out.</summary>
    public void StartAnimation()
    {
        Remember();
        if (particle is not null) particle.Stop();
        StartCoroutine(Hide());
    }

    /// <summary>Fades the beam in.</summary>
    public void EndAnimation()
    {
        Remember();
        if (particle is not null) particle.Play();
        StartCoroutine(ShowSteps());
    }

    /// <summary>
    /// Step rebuilds the colour from these fields, so they are filled before a fade starts.
    /// </summary>
    private void Remember()
    {
        if (image is null) return;
        var c = image.Color;
        (c_r, c_g, c_b, c_a) = (c.R, c.G, c.B, c.A);
    }

    private IEnumerator Hide()
    {
        if (canvasalpha is null) yield break;
        while (canvasalpha.Alpha != 0f)
        {
            canvasalpha.Alpha = Math.Clamp(canvasalpha.Alpha - 0.1f, 0f, 1f);
            // Snapping a rounding remainder to exact zero ends the loop without an extra step.
            if (canvasalpha.Alpha < 1e-4f) canvasalpha.Alpha = 0f;
            Step(canvasalpha.Alpha, 1f);
            yield return new WaitForSeconds(0.05f);
        }
        Debug.Log("Hide");
    }

    private IEnumerator ShowSteps()
    {
        if (canvasalpha is null) yield break;
        while (canvasalpha.Alpha != 1f)
        {
            canvasalpha.Alpha = Math.Clamp(canvasalpha.Alpha + 0.1f, 0f, 1f);
            if (canvasalpha.Alpha > 1f - 1e-4f) canvasalpha.Alpha = 1f;
            Step(canvasalpha.Alpha, 0.5f);
            yield return new WaitForSeconds(0.05f);
        }
        Debug.Log("Show");
    }

    /// <summary>
    /// The scale is the width at full alpha: alpha 0.4 gives 0.4 when hiding, 0.2 when showing.
    /// </summary>
    private void Step(float alpha, float widthScale)
    {
        if (line is not null) line.StartWidth = line.EndWidth = alpha * widthScale;
        c_a = alpha;
        if (image is not null) image.Color = new Color(c_r, c_g, c_b, alpha);
    }
}
