using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour attached to a game object. The engine calls the overridden lifecycle methods:
/// Awake once when the object is first active in a loaded scene, OnEnable/OnDisable as it is switched,
/// Start once before the first Update, Update every frame, FixedUpdate every physics step, LateUpdate
/// after the frame's updates, and OnDestroy when it goes. Inactive objects and disabled components get
/// no calls.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    private bool enabled = true;

    // lifecycle bookkeeping (reset on clone)
    internal bool awakened;
    internal bool started;
    internal bool isLive;          // enabled and active in a loaded scene: registered for updates
    internal bool startQueued;
    internal int[] phaseSlots = Array.Empty<int>();

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    public override string Name { get => gameObject.Name; set => gameObject.Name = value; }
    public string Tag { get => gameObject.Tag; set => gameObject.Tag = value; }
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    /// <summary>Whether this component wants calls. Always true for components that cannot be switched off.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneStructure.Changed();
            var runtime = Runtime.CurrentOrNull;
            if (runtime is null || destroyed || gameObject is null) return;
            if (!gameObject.scene.IsLoaded || !gameObject.ActiveInHierarchy) return;
            if (value) runtime.Lifecycle.EnableComponent(this);
            else runtime.Lifecycle.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !destroyed;

    /// <summary>Called right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called on a spawned copy after its fields were copied and re-pointed, before Awake.
    /// Components that own engine resources (bodies, meshes on the GPU) drop the template's handles here.</summary>
    internal virtual void OnCloned() { }

    // ---- lifecycle hooks -----------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // contacts (raised by the physics layer after each step)
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }

    // pointer events (raised by the UI event system on the element under the pointer)
    protected internal virtual void OnPointerDown(PointerEventData e) { }
    protected internal virtual void OnPointerUp(PointerEventData e) { }
    protected internal virtual void OnPointerClick(PointerEventData e) { }
    protected internal virtual void OnPointerEnter(PointerEventData e) { }
    protected internal virtual void OnPointerExit(PointerEventData e) { }
    protected internal virtual void OnBeginDrag(PointerEventData e) { }
    protected internal virtual void OnDrag(PointerEventData e) { }
    protected internal virtual void OnEndDrag(PointerEventData e) { }

    // ---- convenience ---------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- delayed calls by name -----------------------------------------------------------------
    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Runtime.Current.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => Runtime.Current.Invokes.IsPending(this, null);

    // ---- resumable routines --------------------------------------------------------------------
    /// <summary>Starts a routine; it runs at once up to its first yield, then resumes after each frame's updates.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>Starts a routine by method name (a parameterless method returning IEnumerator).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: {GetType().Name} has no such routine.");
            return null;
        }
        var routine = (IEnumerator)m.Invoke(this, null)!;
        var c = Runtime.Current.Routines.Start(this, routine);
        c.MethodName = methodName;
        return c;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Runtime.Current.Routines.Stop(routine);
    }

    public void StopCoroutine(string methodName) => Runtime.Current.Routines.StopByName(this, methodName);

    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Lets the engine copy a component's private state for template spawning.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();
}
