using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>The minimap of the riding screen that only looks the rider up.</summary>
public sealed class MiniMap1 : Component
{
    public Transform? TrackPath;
    public GameObject? Player;
    public GameObject? Player1;
    public GameObject? MiniMapCam;

    protected override void Start() => StartCoroutine(FindPlayer());

    private IEnumerator FindPlayer()
    {
        yield return new WaitForSeconds(1f);
        if (Player is null && GameObject.FindWithTag("Player") is { } p) Player = p;
    }
}
