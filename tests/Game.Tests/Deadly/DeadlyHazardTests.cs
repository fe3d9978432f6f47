/*
 * Places the bicycle at triggers, pickups, boards, beams and spikes in the deadly scene and checks
 * how each responds, including which contacts count as deaths. Some tests add their own triggers
 * and animators to a loaded level, others look up what the level already contains. Objects are
 * found by component type, name or tag, so renaming them in a level breaks the lookups. The
 * bicycle is set down directly at a position, and a few frames then let physics report the
 * contact.
 */
using Game;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;

namespace Game.Tests.Deadly;

/// <summary>The course triggers, the arrows and the spikes' claim in the running deadly scene.</summary>
[Collection(RideCollection.Name)]
public class DeadlyHazardTests
{
    /// <summary>
    /// The animator starts disabled, so finding it enabled later proves that something switched it
    /// on.
    /// </summary>
    private static Animator Stopped(string name)
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.Enabled = false;
        return a;
    }

    /// <summary>
    /// The box is centred 1 m up and is 2 m high, so it reaches from height 0 to 2 across 4 m of
    /// the deck, where a bicycle put at the same z must touch it.
    /// </summary>
    private static GameObject Trigger(string name, float z)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 1f, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 2f, 1f);
        return go;
    }

    [Fact]
    public void ATriggerNamedForPlanksAndABridgeStartsTheirAnimatorsWhenTheBicycleRidesIn()
    {
        using var rig = new DeadlyRig(p => p.SetInt("selectplevel", 0));
        rig.Frames(2);
        var down = Stopped("DownPlank");
        var up = Stopped("UpPlank");
        var bridge = Stopped("Bridge");
        var unrelated = Stopped("Other");
        // the bridge object is a child of the animated one: the animator is found on its parents
        var leaf = new GameObject("Leaf", bridge.Transform);
        // The script chooses its action by the object's name, so this one name carries both the
        // plank part and the bridge part.
        var trigger = Trigger("GoUpPlank_bridgeAnimator", 15f);
        var script = trigger.AddComponent<triggerscript>();
        script.downPlank = down.GameObject;
        script.upPlank = up.GameObject;
        script.bridgeAnimator = leaf;
        rig.Frames(1);

        rig.PutBikeAt(15f);
        rig.Frames(2);
        Assert.True(down.Enabled && up.Enabled && bridge.Enabled);
        Assert.False(unrelated.Enabled);
        Assert.True(trigger.ActiveSelf, "plank and bridge triggers stay");
    }

    [Fact]
    public void APickupAndACollapsingBoardActOnlyForTheBicycle()
    {
        using var rig = new DeadlyRig(p => p.SetInt("selectplevel", 1));
        rig.Frames(2);
        var coin = rig.Level.GetComponentsInChildren<triggerscript>(includeInactive: true).First(t => t.Name.StartsWith("default"));
        rig.PutBikeAt(coin.Transform.Position.Z);
        rig.Frames(2);
        Assert.False(coin.GameObject.ActiveSelf, "a pickup goes once taken");
        Assert.True(coin.Hitparticle!.ActiveSelf);

        var board = rig.Level.GetComponentsInChildren<triggerscript>(includeInactive: true).First(t => t.Name.StartsWith("bridge_stick-triiger"));
        var body = board.GameObject.GetComponentInParent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        rig.PutBikeAt(board.Transform.Position.Z);
        // At 60 frames a second, 6 frames are 0.1 s, inside the 0.2 s hold. The further 0.2 s
        // bring it to 0.3 s, when the board must have been released to gravity.
        rig.Frames(6);
        Assert.True(body.IsKinematic, "the board holds for 0.2 s");
        rig.Seconds(0.2);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void ArrowsFlyPastOtherTriggersStickInTheTargetAndAreGoneFourSecondsAfterTheirFirstContact()
    {
        using var rig = new DeadlyRig(p => p.SetInt("selectplevel", 2));
        rig.Frames(2);
        var launcher = rig.Level.GetComponentInChildren<HurdleManager>(includeInactive: true)!;
        var template = launcher.Arrow!;
        var target = GameObject.FindWithTag("stay")!;
        // something else in the arrows' way, on the traps' layer
        var post = Trigger("Post", launcher.Transform.Position.Z);
        post.Layer = DeadlyLevelBuilder.TrapLayer;
        // The post stands halfway between bow and target on the trap layer, so an arrow has to
        // pass through it; Touches records the names that entered as proof.
        post.Transform.Position = Vector3.Lerp(template.Transform.Position, target.Transform.Position, 0.5f);
        post.GetComponent<BoxCollider>()!.Size = new Vector3(0.3f, 2f, 2f);
        post.AddComponent<Touches>();

        // The template and copies whose Arrow is disabled are left out, so only arrows that are
        // really in flight are counted.
        List<Arrow> Flying() => EngineObject.FindObjectsOfType<Arrow>().Where(a => a.GameObject != template && a.Enabled).ToList();
        rig.Seconds(3.05);
        Assert.Empty(Flying()); // the first copy is made before the template is switched on
        Assert.True(template.GetComponent<Arrow>()!.Enabled);
        rig.Seconds(3.0);
        var arrow = Assert.Single(Flying());
        // its first contact is the first copy, still lying on the bow: from then on it has 4 s
        Assert.True(rig.RunUntil(() => arrow.IsInvoking(nameof(Arrow.TerminateObj)), 1));
        // The condition is seen only after the frame in which the contact happened, so one frame
        // is taken off to get the start of the 4 s.
        double touched = rig.Runtime.Time.GameTimeExact - 1 / 60.0;
        Assert.True(rig.RunUntil(() => arrow.isStuck, 2), "the arrow reached the target");
        Assert.Contains(arrow.Name, post.GetComponent<Touches>()!.names);
        // A stuck arrow becomes a child of the target, and even so it must still vanish on the
        // timer started by its first contact.
        Assert.Same(target.Transform, arrow.Transform.Parent);
        Assert.True(arrow.Particle!.ActiveSelf);
        Assert.True(rig.RunUntil(() => arrow.IsDestroyed, 5));
        Assert.InRange(rig.Runtime.Time.GameTimeExact - touched, 3.9, 4.1);
        Assert.Equal(0, rig.Manager.RespawnCounter);
    }

    [Fact]
    public void TheRiderlessBicycleOfACutRiderDoesNotDieAgainOnSpikes()
    {
        using var rig = new DeadlyRig(p => p.SetInt("selectplevel", 0));
        rig.Frames(2);
        var m = rig.Manager;
        var beam = rig.Level.GetComponentsInChildren<RayCastManager>(includeInactive: true).First(r => r.rayCast);
        // Stopping the cycle keeps the beam from switching off before the bicycle is put in it.
        beam.GetComponent<BeamCycle>()!.Enabled = false;
        rig.PutBikeAt(beam.Transform.Position.Z);
        rig.Frames(2);
        Assert.Equal(1, m.RespawnCounter);
        var spikes = rig.Level.GetComponentsInChildren<SpikeCycle>(includeInactive: true).First();
        Assert.True(rig.RunUntil(() => spikes.sensor!.Enabled, 5));
        rig.PutBikeAt(spikes.Transform.Position.Z);
        rig.Frames(3);
        Assert.Equal(1, m.RespawnCounter);
        // The first child is the impaled body, which a spike death would show; it has to stay
        // hidden along with the unchanged count.
        Assert.False(spikes.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void ASpikeContactWhileADeathIsPendingCountsAsAFurtherDeath()
    {
        using var rig = new DeadlyRig(p => p.SetInt("selectplevel", 0));
        rig.Frames(2);
        var m = rig.Manager;
        var spikes = rig.Level.GetComponentsInChildren<RayCastManager>(includeInactive: true).First(r => r.Spikes);
        m.IsCycleRespawn = true; // a death claimed, not yet handed over
        m.CollisionType = "RayCast";
        // The handler is called directly while a death is pending. The pending claim does not
        // block it: the cause changes from RayCast to Spike and the count goes from 0 to 1, then
        // to 2 on the second call.
        m.AfterHangingWithSpikes(null, spikes.Transform);
        Assert.Equal(1, m.RespawnCounter);
        Assert.Equal("Spike", m.CollisionType);
        Assert.True(spikes.Transform.GetChild(0).GameObject.ActiveSelf, "the impaled body shows");
        m.IsCycleRespawn = true;
        m.AfterHangingWithSpikes(null, spikes.Transform);
        Assert.Equal(2, m.RespawnCounter);
    }
}

/// <summary>Remembers what entered its trigger.</summary>
internal sealed class Touches : Component
{
    /// <summary>
    /// Names are kept in order of entry, and an object that enters twice is listed twice.
    /// </summary>
    public readonly List<string> names = new();
    protected override void OnTriggerEnter(Collider other) => names.Add(other.GameObject.Name);
}
