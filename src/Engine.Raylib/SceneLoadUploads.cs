namespace Engine.RaylibBackend;

/// <summary>
/// A loaded scene's GPU work, done as part of its load: every mesh and texture its renderers use goes to
/// the GPU (switched-off parts too, shown later), one renderer a step, and then every pipeline state it
/// needs is drawn once (<see cref="SceneRenderer.WarmUp"/>). A load spread over frames does it in slices
/// while the loading view shows, so neither a load frame nor the scene's first frames stall on it.
/// </summary>
internal sealed class SceneLoadUploads : ISceneLoadWork
{
    private readonly SceneRenderer renderer;
    private readonly RenderWorld world;
    private readonly Scene scene;
    private readonly Scene templates;
    private readonly FrameStatistics stats;
    private readonly SceneManager scenes;
    private readonly Func<long> frame;
    private readonly bool warmUp;
    private readonly List<MeshRenderer> pending = new();
    private int next;
    private bool warmed;
    private int uploadsBefore;
    private int seenSlice = -1;

    public SceneLoadUploads(SceneRenderer renderer, RenderWorld world, Scene scene, Scene templates, SceneManager scenes,
        FrameStatistics stats, Func<long> frame, bool warmUp)
    {
        this.renderer = renderer;
        this.world = world;
        this.scene = scene;
        this.templates = templates;
        this.scenes = scenes;
        this.stats = stats;
        this.frame = frame;
        this.warmUp = warmUp;
        pending.AddRange(world.Renderers);
        foreach (var go in scene.AllObjects())
            if (!go.ActiveInHierarchy)
                pending.AddRange(go.GetComponents<MeshRenderer>());
        uploadsBefore = renderer.Cache.MeshUploads;
        stats.LastPrewarmMs = stats.LastWarmUpMs = 0;
        stats.LastPrewarmUploads = stats.LastWarmUpStates = 0;
    }

    public float Progress => pending.Count == 0 && warmed ? 1f : (next + (warmed ? 1 : 0)) / (float)(pending.Count + 1);

    public bool Step()
    {
        // the statistics describe the current frame of the load
        if (scenes.LoadSlices != seenSlice)
        {
            seenSlice = scenes.LoadSlices;
            stats.LastPrewarmMs = stats.LastWarmUpMs = 0;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (next < pending.Count)
        {
            renderer.UploadOne(pending[next++], frame());
            stats.LastPrewarmMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            stats.LastPrewarmUploads = renderer.Cache.MeshUploads - uploadsBefore;
            return true;
        }
        if (!warmed)
        {
            warmed = true;
            if (warmUp)
            {
                stats.LastWarmUpStates = renderer.WarmUp(world, frame(), scene, templates);
                stats.LastWarmUpMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        return false;
    }
}
