using System.Reflection;
using Game;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;

namespace Game.Tests.Offroad;

/// <summary>
/// A level's content built over the frames of a spread load: the same objects, made in the same order,
/// with their physics bodies in the same order, as a level built at once, so the ride is the same to
/// the bit; and the building really is taken in many small steps.
/// </summary>
[Collection(RideCollection.Name)]
public class OffroadLoadStepTests
{
    private static readonly PropertyInfo BodyOf = typeof(Collider).GetProperty("JitterBody", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("colliders no longer expose their body");

    /// <summary>
    /// Every object of the scene in hierarchy order with its place in the order of creation, its
    /// components, and each collider's place in the order its body was made (ids are process-wide, so
    /// places are compared, not ids).
    /// </summary>
    private static List<string> Journal(Scene scene)
    {
        var objects = new List<(string Path, GameObject Go)>();
        void Walk(Transform t, string path)
        {
            objects.Add((path, t.GameObject));
            foreach (var kid in t.Children) Walk(kid, path + "/" + kid.GameObject.Name);
        }
        foreach (var root in scene.RootObjects) Walk(root.Transform, root.Name);
        var made = objects.Select(o => o.Go.InstanceId).Order().ToList();
        var colliders = objects.SelectMany(o => o.Go.Components.OfType<Collider>()).ToList();
        var bodies = colliders.Select(Body).Order().ToList();
        var lines = new List<string>();
        foreach (var (path, go) in objects)
        {
            var parts = go.Components.Select(c => c is Collider col ? $"{c.GetType().Name}#{bodies.IndexOf(Body(col))}" : c.GetType().Name);
            lines.Add($"{path} made {made.IndexOf(go.InstanceId)}: {string.Join(", ", parts)}");
        }
        return lines;
    }

    private static ulong Body(Collider c) => BodyOf.GetValue(c) is Jitter2.Dynamics.RigidBody b ? b.RigidBodyId : ulong.MaxValue;

    private static (List<string> Journal, string Ride, int Slices, List<string> Log) Open(int level, double? sliceMs)
    {
        using var rig = new OffroadRig(p => p.SetInt(PrefKeys.SelectedLevel, level), sliceMs: sliceMs);
        Assert.NotNull(rig.Level);
        var journal = Journal(rig.Runtime.Scenes.ActiveScene);
        // ride a little on the throttle: the solver sees the bodies in the order they were made
        rig.Key(KeyCode.UpArrow, true);
        rig.Frames(150);
        var body = rig.Body;
        string ride = $"{body.Position.X:R} {body.Position.Y:R} {body.Position.Z:R} {body.Velocity.X:R} {body.Velocity.Y:R} {body.Velocity.Z:R}";
        return (journal, ride, rig.LoadSlices, rig.Runtime.Log.Lines.ToList());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ALevelBuiltInStepsIsTheLevelBuiltAtOnce(int level)
    {
        var atOnce = Open(level, sliceMs: null);
        var steps = Open(level, sliceMs: 0);   // one step a frame: the most a load can be cut up

        Assert.Equal(atOnce.Journal, steps.Journal);
        Assert.Equal(atOnce.Ride, steps.Ride);
        Assert.Equal(atOnce.Log, steps.Log);
        Assert.Equal(1, atOnce.Slices);
        // the content alone takes a step for the ground's numbers, one per ground chunk, gate and prop
        // group: far more frames than the scene has roots
        int roots = OffroadRootCount();
        Assert.True(steps.Slices >= roots + 20, $"{steps.Slices} frames for {roots} roots");
    }

    private static int OffroadRootCount()
    {
        using var rig = new OffroadRig();
        return rig.Runtime.Scenes.ActiveScene.RootObjects.Count;
    }
}
