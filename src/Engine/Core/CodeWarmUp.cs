using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles methods ahead of their first call, on background threads, so the main thread does not stop
/// to compile them in the middle of a load or in a new scene's first frames. Compiling changes nothing
/// the game computes, only when the machine code exists (it runs no static constructor either: those
/// still run on first use, on the thread that uses the type).
/// </summary>
public static class CodeWarmUp
{
    private static readonly HashSet<Type> done = new();
    private static readonly Lock gate = new();

    /// <summary>
    /// Compiles every concrete, non-generic method and constructor declared by <paramref name="types"/>
    /// (and by the types nested in them: lambdas, iterators) on <paramref name="threads"/> background
    /// threads. A type handed in before is skipped. The task gives the number of methods compiled.
    /// </summary>
    public static Task<int> InBackground(IEnumerable<Type> types, int threads = 1, ThreadPriority priority = ThreadPriority.Normal)
    {
        var todo = new List<Type>();
        lock (gate)
        {
            foreach (var t in types)
                if (done.Add(t)) todo.Add(t);
        }
        if (todo.Count == 0) return Task.FromResult(0);
        int n = Math.Clamp(threads, 1, Math.Max(1, todo.Count));
        var parts = new Task<int>[n];
        for (int p = 0; p < n; p++)
        {
            int part = p;
            parts[p] = Task.Factory.StartNew(() =>
            {
                Thread.CurrentThread.Priority = priority;
                int compiled = 0;
                for (int i = part; i < todo.Count; i += n) compiled += Compile(todo[i]);
                return compiled;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        return Task.WhenAll(parts).ContinueWith(static t => t.Result.Sum(), TaskScheduler.Default);
    }

    /// <summary>Every top-level type of <paramref name="assemblies"/> (nested ones are compiled with their outer type).</summary>
    public static IEnumerable<Type> TypesOf(params Assembly[] assemblies)
    {
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types) if (!t.IsNested) yield return t;
        }
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles one type's methods and those of its nested types; returns how many.</summary>
    internal static int Compile(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        int compiled = 0;
        MethodBase[] methods;
        Type[] nested;
        try
        {
            methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)];
            nested = type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { return 0; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try
            {
                if (m.GetMethodBody() is null) continue;
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                compiled++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException
                or BadImageFormatException or MissingMethodException or FileNotFoundException)
            {
                // left to be compiled when first called, as without the warm-up
            }
        }
        foreach (var n in nested) compiled += Compile(n);
        return compiled;
    }
}
