using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>The end of a cartoon ride: the crash is seen before the fail panel, and the ride has its music.</summary>
[Collection(ToonishCollection.Name)]
public class ToonishMomentTests
{
    [Fact]
    public void TheCrashStaysOnScreenBeforeTheFailPanelAndTheMusicPlays()
    {
        using var rig = new ToonishRig();
        rig.Play(ToonishRig.Script("level01_crash.txt"));
        Assert.True(rig.RunUntil(() => rig.Bike.Crashed, 30), "the blind ride never hit anything");
        double crashedAt = rig.Runtime.Time.GameTimeExact;
        Assert.True(rig.RunUntil(() => rig.PanelShown("FailPanel"), 5));
        double held = rig.Runtime.Time.GameTimeExact - crashedAt;
        Assert.InRange(held, ToonishGameManger.ImpactHold - 0.05, ToonishGameManger.ImpactHold + 0.2);

        var music = ((NullAudioBackend)rig.Runtime.Audio).Sounding().Where(c => c.Source == RideMusic.ObjectName).ToList();
        Assert.Single(music);
        Assert.StartsWith("music(", music[0].Clip);
    }
}
