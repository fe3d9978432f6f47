namespace Game.Modes.OpenWorld;

/// <summary>A pool of inactive copies of a template that grows when every copy is in use.</summary>
public sealed class ObjectPooling : Component
{
    public GameObject? objectToPool;
    public int poolSize = 10;
    public List<GameObject> pooledObjects = new();

    protected override void Start()
    {
        for (int i = 0; i < poolSize; i++) Add();
    }

    private GameObject? Add()
    {
        if (objectToPool is null) return null;
        var copy = Instantiate(objectToPool, Transform);
        copy.SetActive(false);
        pooledObjects.Add(copy);
        return copy;
    }

    public GameObject? GetPooledObject()
    {
        foreach (var o in pooledObjects)
            if (!o.IsDestroyed && !o.ActiveInHierarchy) return o;
        return Add();
    }
}
