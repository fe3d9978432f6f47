namespace Game.Modes.OpenWorld;

/// <summary>A checkpoint's answer to the rider: its beam fades out when taken and back in a little later.</summary>
public sealed class CheckPointTaken : Component
{
    public CheckPointLiner? beam;
    public float reopenAfter = 6f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || beam is null || IsInvoking(nameof(Reopen))) return;
        beam.StartAnimation();
        Invoke(nameof(Reopen), reopenAfter);
    }

    public void Reopen() => beam?.EndAnimation();
}
