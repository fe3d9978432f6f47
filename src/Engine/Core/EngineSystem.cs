namespace Engine;

/// <summary>
/// A service the frame loop drives besides components (physics worlds, the UI event system, tweens,
/// audio). Systems run in ascending <see cref="Order"/> within each hook.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    internal Runtime runtime = null!;
    internal bool removed;
    protected Runtime Runtime => runtime;

    /// <summary>After input is read, before the physics steps (pointer events are dispatched here).</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>After every component's FixedUpdate, once per physics step.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After Update, routines and delayed calls, before LateUpdate.</summary>
    public virtual void Update() { }
    /// <summary>After LateUpdate, before rendering.</summary>
    public virtual void LateUpdate() { }
    /// <summary>After rendering and destruction, at the very end of the frame.</summary>
    public virtual void EndOfFrame() { }
    public virtual void OnSceneActivating(Scene scene) { }
    public virtual void OnSceneUnloaded(Scene scene) { }
    public virtual void OnObjectDestroyed(GameObject go) { }
    public virtual void Shutdown() { }
}
