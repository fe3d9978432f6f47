/*
 * Copies a game object tree in two passes. CloneHierarchy first builds the objects and shallow
 * component copies top down, entering each original and its copy in a shared Map. Instantiate then
 * sends each copied component through Remap, which uses reflection and MapValue to redirect
 * references and duplicate mutable data. Only after that do the OnCloned hooks run, the root get
 * its final pose and the lifecycle start.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Spawns copies of template objects: the hierarchy, every component with its field values, and every
/// reference that pointed inside the template re-pointed at the matching copy. Lists and arrays are
/// copied (so copies never share state); plain data classes marked [Serializable] are copied too.
/// </summary>
internal static class Cloner
{
    private sealed class Map
    {
        /// <summary>
        /// Original to copy, matched by identity so that a type's own Equals cannot merge two
        /// objects. It also holds copied data objects, not just engine ones.
        /// </summary>
        public readonly Dictionary<object, object> Refs = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// An explicit world position or rotation wins over worldStays; if just one is given, the other
    /// keeps the value that follows from the copied local pose. Passing a component clones its
    /// whole game object and returns the matching component of the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldStays) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object you want to instantiate is null.");
        var sourceGo = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"cannot instantiate {original.GetType().Name}");
        var runtime = Runtime.Current;
        var scene = parent?.GameObject.scene ?? runtime.Scenes.CreationTarget;

        var map = new Map();
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneHierarchy(sourceGo, parent, scene, map, pairs);
        root.Name = sourceGo.Name + "(Clone)";

        // This waits for the full hierarchy because a root component may refer to a child that is
        // cloned later and would not be in the map yet.
        foreach (var (src, dst) in pairs)
        {
            dst.gameObject = (GameObject)map.Refs[src.gameObject];
            Remap(dst, map, 0);
        }
        foreach (var (_, dst) in pairs) dst.OnCloned();

        if (position is not null || rotation is not null)
        {
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        else if (parent is not null && worldStays)
        {
            root.Transform.Position = sourceGo.Transform.Position;
            root.Transform.Rotation = sourceGo.Transform.Rotation;
        }

        // Activation comes last, so lifecycle code sees remapped fields and the final pose.
        if (scene.IsLoaded && root.ActiveInHierarchy) runtime.Lifecycle.Activate(root);

        if (original is GameObject) return (T)(EngineObject)root;
        return (T)map.Refs[original];
    }

    private static GameObject CloneHierarchy(GameObject src, Transform? parent, Scene scene, Map map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(src.Name, parent, scene)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        copy.activeSelf = src.activeSelf;
        SceneStructure.Changed();
        copy.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map.Refs[src] = copy;
        map.Refs[src.Transform] = copy.Transform;

        foreach (var c in src.components)
        {
            // A skipped component gets no map entry, so references to it are left unchanged.
            if (c.destroyed) continue;
            var d = c.CloneShallow();
            // Lifecycle state starts over, whatever stage the source component had reached.
            d.awakened = false;
            d.started = false;
            d.isLive = false;
            d.startQueued = false;
            d.phaseSlots = Array.Empty<int>();
            d.destroyed = false;
            d.destroyQueued = false;
            d.gameObject = copy;
            copy.components.Add(d);
            SceneStructure.Changed();
            map.Refs[c] = d;
            pairs.Add((c, d));
        }
        foreach (var child in src.Transform.children)
            CloneHierarchy(child.GameObject, copy.Transform, scene, map, pairs);
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields from the derived type, so
            // each level is read separately. The walk stops at the engine's base types, whose
            // per-object state CloneHierarchy sets.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly && fi.FieldType.IsValueType) continue;
                    if (NeedsWork(fi.FieldType)) list.Add(fi);
                }
            }
            f = list.ToArray();
            fieldCache[type] = f;
            return f;
        }
    }

    private static bool NeedsWork(Type t)
    {
        // References inside a struct field are therefore not remapped, and delegates keep their
        // targets.
        if (t.IsValueType || t == typeof(string)) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        return true;
    }

    private static void Remap(object target, Map map, int depth)
    {
        foreach (var fi in FieldsOf(target.GetType()))
        {
            var value = fi.GetValue(target);
            if (value is null) continue;
            var replaced = MapValue(value, map, depth);
            if (!ReferenceEquals(replaced, value)) fi.SetValue(target, replaced);
        }
    }

    private static object MapValue(object value, Map map, int depth)
    {
        // An engine object outside the template has no entry and stays shared. This test precedes
        // the depth limit, so engine references are still remapped there.
        if (value is EngineObject or Transform)
            return map.Refs.TryGetValue(value, out var mapped) ? mapped : value;
        // In a chain of data objects starting in a component field, the first has depth 0 and the
        // ninth depth 8; the tenth stays shared with the template.
        if (depth > 8) return value;
        var type = value.GetType();
        if (value is Array array)
        {
            if (type.GetElementType() is { } et && (et.IsPrimitive || et.IsEnum || et == typeof(string) || et.IsValueType))
                return array.Clone();
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var el = copy.GetValue(i);
                if (el is not null) copy.SetValue(MapValue(el, map, depth + 1), i);
            }
            return copy;
        }
        // Lists and arrays are not entered in the map, so two fields holding the same list end up
        // with two separate lists.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
            foreach (var el in (IList)value) list.Add(el is null ? null : MapValue(el, map, depth + 1));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsValueType && type.IsClass && !typeof(Delegate).IsAssignableFrom(type)
            && type.GetConstructor(Type.EmptyTypes) is not null && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            if (map.Refs.TryGetValue(value, out var done)) return done;
            var copy = MemberwiseCopy(value);
            // Registered before its fields are visited, so a cycle such as A to B to A finds the
            // copy of A and ends.
            map.Refs[value] = copy;
            Remap(copy, map, depth + 1);
            return copy;
        }
        // Everything else stays shared, for example a Dictionary or a class without a public
        // parameterless constructor.
        return value;
    }

    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Runs no constructor and copies one level; Remap handles what the fields refer to.
    /// </summary>
    private static object MemberwiseCopy(object o) => memberwiseClone.Invoke(o, null)!;
}
