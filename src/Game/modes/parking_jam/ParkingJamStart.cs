namespace Game.Modes.ParkingJam;

/// <summary>When the scene has started, lays the stored level's lot out in its start-screen form under the mode's menu.</summary>
public sealed class ParkingJamStart : Component
{
    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc?.levelDatabase is null) return;
        int id = GameController.BossLadder
            ? PlayerPrefs.GetInt(GameController.BossLevelsKey) * 5 - 1
            : PlayerPrefs.GetInt(GameController.LevelsKey) - 1;
        // a ladder past the last level shows one of the levels at random, as playing it would
        gc.StartLevel(Math.Max(0, id), withLogo: true);
    }
}
