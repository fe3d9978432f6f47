using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The one published instance of a component type ("the game manager of this level"), kept per engine
/// rather than per process, so engines side by side (tests) never see each other's. What it hands back is
/// always live: not destroyed, and in the running scene or the one that survives every load. Classes publish
/// through a static property over it:
/// <code>public static GameManager? Instance { get => SceneSingleton.Get&lt;GameManager&gt;(); set => SceneSingleton.Set(value); }</code>
/// </summary>
public static class SceneSingleton
{
    private static readonly ConditionalWeakTable<Runtime, Dictionary<Type, Component>> slots = new();

    // the engine a thread asked about last, so a lookup in a frame costs one dictionary probe
    [ThreadStatic] private static Runtime? lastRuntime;
    [ThreadStatic] private static Dictionary<Type, Component>? lastSlots;

    /// <summary>Whether a component belongs to this engine's running scene (or the one that survives every load) and is not destroyed.</summary>
    public static bool IsLive(Component? c)
    {
        if (c is null || c.IsDestroyed) return false;
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return false;
        var scene = c.GameObject.Scene;
        return ReferenceEquals(scene, rt.Scenes.ActiveScene) || ReferenceEquals(scene, rt.Scenes.Persistent);
    }

    /// <summary>The published <typeparamref name="T"/> of the current engine when it is live, else null.</summary>
    public static T? Get<T>() where T : Component
    {
        var map = Slots(create: false);
        return map is not null && map.TryGetValue(typeof(T), out var c) && IsLive(c) ? (T)c : null;
    }

    /// <summary>Publishes <paramref name="value"/> for the current engine (null clears it); the latest call wins.</summary>
    public static void Set<T>(T? value) where T : Component
    {
        var map = Slots(create: value is not null);
        if (map is null) return;
        if (value is null) map.Remove(typeof(T));
        else map[typeof(T)] = value;
    }

    /// <summary>Publishes <paramref name="candidate"/> unless a live one is published already (the first awake keeps it). True when it is the published one.</summary>
    public static bool Claim<T>(T candidate) where T : Component
    {
        var live = Get<T>();
        if (live is not null) return ReferenceEquals(live, candidate);
        Set(candidate);
        return true;
    }

    private static Dictionary<Type, Component>? Slots(bool create)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return null;
        if (ReferenceEquals(rt, lastRuntime)) return lastSlots;
        if (!slots.TryGetValue(rt, out var map))
        {
            if (!create) return null;
            map = slots.GetValue(rt, _ => new Dictionary<Type, Component>());
        }
        lastRuntime = rt;
        lastSlots = map;
        return map;
    }
}
