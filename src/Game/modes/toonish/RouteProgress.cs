/*
 * Places the bicycle marker, the stop marker and the fill on the route bar every frame, from the
 * player's distance along its spline and the current level's length, and leaves them as they are
 * while the player, level info or track is absent.
 */
namespace Game.Modes.Toonish;

/// <summary>The route bar at the top: where the bicycle is between the start, the stop and the flag.</summary>
public sealed class RouteProgress : Component
{
    public RectTransform? track;
    public RectTransform? bike;
    public RectTransform? stopMark;
    public Image? fill;

    protected override void Update()
    {
        var manager = ToonishGameManger.Instance;
        var player = manager?.Player;
        var mover = player is not null && player ? player.GetComponent<SplineMover>() : null;
        var info = manager is not null && manager.LevelNo >= 0 && manager.LevelNo < manager.levels.Length
            ? manager.levels[manager.LevelNo]?.GetComponent<ToonishLevelInfo>() : null;
        if (mover is null || info is null || track is null) return;
        float width = track.Rect.Width;
        // The floor of 1 keeps a zero length from dividing by zero. At distance 30 of 120, k is
        // 0.25, so on a 400-wide track the bike sits 100 from its anchor.
        float length = MathF.Max(1f, info.Length);
        float k = Math.Clamp(mover.Distance / length, 0f, 1f);
        if (bike is not null) bike.AnchoredPosition = new Vector2(width * k, bike.AnchoredPosition.Y);
        if (stopMark is not null) stopMark.AnchoredPosition = new Vector2(width * Math.Clamp(info.StopAt / length, 0f, 1f), stopMark.AnchoredPosition.Y);
        if (fill is not null) fill.FillAmount = k;
    }
}
