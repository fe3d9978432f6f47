namespace Engine.Tests.Core;

/// <summary>Look-ups game code makes every frame or step: same answers as before, and nothing allocated.</summary>
public sealed class SteadyLookupTests : IDisposable
{
    private readonly TestEngine engine = new();
    public void Dispose() => engine.Dispose();

    private interface IFlow { }
    private sealed class Flow : Component, IFlow { }
    private sealed class Marker : Component { }
    private sealed class Hidden : Component { }

    [Fact]
    public void FindingTheFirstComponentFollowsTheListOrderAndAllocatesNothing()
    {
        var a = new GameObject("a");
        var deep = new GameObject("deep", new GameObject("mid", a.Transform).Transform);
        var off = new GameObject("off");
        off.AddComponent<Flow>();
        var hidden = off.AddComponent<Hidden>();
        off.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Flow>();
        disabled.Enabled = false;
        var live = deep.AddComponent<Flow>();
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var keptMarker = kept.AddComponent<Marker>();
        for (int i = 0; i < 200; i++) new GameObject($"filler{i}", a.Transform);
        engine.Frames(1);

        foreach (var inactive in new[] { false, true })
        {
            Assert.Same(EngineObject.FindObjectsOfType<IFlow>(inactive).FirstOrDefault(), EngineObject.FindObjectOfType<IFlow>(inactive));
            Assert.Same(EngineObject.FindObjectsOfType<Marker>(inactive).FirstOrDefault(), EngineObject.FindObjectOfType<Marker>(inactive));
            Assert.Same(EngineObject.FindObjectsOfType<Flow>(inactive).FirstOrDefault(), EngineObject.FindObjectOfType<Flow>(inactive));
        }
        Assert.Same(live, EngineObject.FindObjectOfType<IFlow>());                 // deep in the first root, the others are off
        Assert.Null(EngineObject.FindObjectOfType<Hidden>());
        Assert.Same(hidden, EngineObject.FindObjectOfType<Hidden>(includeInactive: true));
        Assert.Same(keptMarker, EngineObject.FindObjectOfType<Marker>());          // the persistent scene comes after the active one
        Assert.Null(EngineObject.FindObjectOfType<Camera>());

        EngineObject.FindObjectOfType<IFlow>(true);
        long least = Allocations.LeastOf(3, () => { for (int i = 0; i < 100; i++) EngineObject.FindObjectOfType<IFlow>(true); });
        Assert.Equal(0, least);
    }

    [Fact]
    public void ActionsReadTheirKeysAndPadButtonWithoutAllocating()
    {
        var input = engine.Runtime.Input;
        input.SetKey(KeyCode.Escape, true);
        engine.Frames(1);
        Assert.True(input.GetAction("pause"));
        Assert.True(input.GetActionDown("pause"));
        input.SetKey(KeyCode.Escape, false);
        engine.Frames(1);
        Assert.True(input.GetActionUp("pause"));
        Assert.False(input.GetAction("pause"));
        input.SetPadButton(PadButton.Start, true);                                 // the pad button counts as well
        engine.Frames(1);
        Assert.True(input.GetAction("pause"));

        long least = Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 100; i++) { input.GetAction("pause"); input.GetActionDown("pause"); input.GetActionUp("pause"); }
        });
        Assert.Equal(0, least);
    }

    [Fact]
    public void SwitchingObjectsOnAndOffEveryFrameAllocatesNothing()
    {
        var blink = new GameObject("blink");
        blink.AddComponent<Marker>();
        for (int i = 0; i < 4; i++) new GameObject($"child{i}", blink.Transform).AddComponent<Marker>();
        blink.SetActive(false);
        blink.SetActive(true);
        long least = Allocations.LeastOf(3, () => { for (int i = 0; i < 50; i++) { blink.SetActive(false); blink.SetActive(true); } });
        Assert.Equal(0, least);
        Assert.True(blink.GetComponentsInChildren<Marker>().All(m => m.IsActiveAndEnabled));
    }
}
