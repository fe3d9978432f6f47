using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Game.Ladder;
using Game.Tests.Bicycle;
using Game.Tests.Deadly;
using Game.Tests.Offroad;
using Xunit.Abstractions;

namespace Game.Tests.Architecture;

/// <summary>
/// A best run's ghost is ridden again in a second engine of the same process (<see cref="GhostRehearsal"/>),
/// a slice at a time between the player's frames. Everything an engine holds is its own, but a static field
/// is shared by both: the rehearsal swaps the ones it holds around every slice. So every mutable static a
/// riding scene's code reads or sets must be held by the rehearsal or reviewed here as safe to share.
///
/// The riding scenes' code is every type whose source is under src/Game/modes/offroad, modes/deadly,
/// modes/open_world (its stunt courses), shared/ (with the ladder), bicycle/ or controls/ (from the debug symbols); the statics are read from the
/// IL of all their methods (lambdas, iterators and local functions included), wherever the field is declared.
/// A held value is matched to its field through the IL of the getter it was registered with. A mode whose
/// ghost comes to be ridden again this way adds its folder to <see cref="RidingFolders"/>.
/// </summary>
[Collection(RideCollection.Name)]
public class RehearsalStaticsTests(ITestOutputHelper output)
{
    private static readonly string[] RidingFolders = { "modes/offroad", "modes/deadly", "modes/open_world", "shared", "bicycle", "controls" };

    /// <summary>
    /// Statics the riding scenes use that the rehearsal may share with the player's engine, as
    /// "Type.field" (or "Type.*" for every static of a type and its nested types) with why. Reviewed: a
    /// new one is added only with its reason, and one that is gone fails the test until it is struck off.
    /// </summary>
    private static readonly Dictionary<string, string> Shared = new(StringComparer.Ordinal)
    {
        ["Prim.*"] = "primitive meshes made on first use and never changed",
        ["DeadlyArt.*"] = "primitive meshes made on first use and never changed",
        ["OffroadArt.*"] = "meshes and textures made on first use and never changed",
        ["RiderAnimation.*"] = "the rider's bone paths and animation controller, built once and only read",
        ["WalkerAnimation.*"] = "the walking rider's animation controller, built once and only read",
        ["DeadlyLevelFile.*"] = "the level file's schema and name tables",
        ["OffroadLevelFile.*"] = "the level file's schema and field table",
        ["DeadlyLevels.parsed"] = "level files parsed once per text into records that are only read; each engine builds its own objects",
        ["OffroadLevels.parsed"] = "level files parsed once per text into records that are only read; each engine builds its own objects",
        ["OffroadLevelBuilder.*"] = "terrain geometry computed once per level record, and the detail distances table",
        ["ReplayStore.stores"] = "one replay store per engine, keyed by the engine",
        ["GhostRehearsal.held"] = "the list of held values itself",
        ["KeyHintBar.*"] = "the key hint rows, constant",
        ["MainMenuScene.Bicycles"] = "the bicycle catalogue, constant",
        ["Surfaces.words"] = "the surface names table, constant",
        ["biker_logic_mecanim.RagdollBones"] = "bone names, constant",
        ["CityAutopilot.Challenges"] = "the challenge names, constant",
        ["CityMusic.*"] = "the chord table, constant, and the music clips made once per track and only played",
        ["ErrandSites.Clothes"] = "the townspeople's colours, constant",
        ["OpenModeScene.plan"] = "the city plan computed once and only read",
        ["StuntCourseBuilder.chevrons"] = "the run-up's chevron texture made on first use and never changed",
        ["StuntCourses.Names"] = "the course names, constant",
        ["StuntRun.StuntKeys"] = "the key hint row of a stunt course, constant",
        ["Townsfolk.*"] = "the walkers' animation controller built once and only read, and its lock",
        ["TrafficSpawner.Paints"] = "the cars' colours, constant",
    };

    private static bool Listed(FieldInfo f) => Shared.ContainsKey(Name(f)) || Shared.ContainsKey(Name(f).Split('.')[0] + ".*");

    [Fact]
    public void EveryMutableStaticARidingSceneUsesIsHeldByTheGhostRehearsalOrReviewedAsSafeToShare()
    {
        // the scenes register what they hold as they are built
        using (new OffroadRig()) { }
        using (new DeadlyRig()) { }
        using (var city = new Game.Tests.OpenWorld.OpenWorldRig()) city.Frames(1);
        var held = GhostRehearsal.HeldValues.SelectMany(h => FieldsReadBy(h.Read.Method)).ToHashSet();
        Assert.NotEmpty(held);

        var used = StaticsUsedBy(RidingTypes());
        foreach (var (field, users) in used.OrderBy(u => Name(u.Key)))
            output.WriteLine($"{Name(field)}{(held.Contains(field) ? " (held)" : Listed(field) ? " (shared)" : "")}: {string.Join(", ", users.Take(4))}");

        var loose = used.Keys.Where(f => !held.Contains(f) && !Listed(f)).Select(f => $"{Name(f)} (used by {string.Join(", ", used[f].Take(3))})").OrderBy(n => n).ToList();
        var gone = Shared.Keys.Where(k => !used.Keys.Any(f => Name(f) == k || (k.EndsWith(".*", StringComparison.Ordinal) && Name(f).StartsWith(k[..^1], StringComparison.Ordinal)))).ToList();
        var heldAndListed = held.Where(Listed).Select(Name).ToList();
        Assert.True(loose.Count == 0, "mutable statics of the riding scenes that the ghost's rehearsal neither holds nor lists as safe to share:\n  " + string.Join("\n  ", loose));
        Assert.True(gone.Count == 0, "listed statics the riding scenes no longer use; strike them off:\n  " + string.Join("\n  ", gone));
        Assert.True(heldAndListed.Count == 0, "held statics need no listing:\n  " + string.Join("\n  ", heldAndListed));
    }

    [Fact]
    public void TheCheckFindsAStaticBehindALambdaAndTellsMutableFromFixed()
    {
        var used = StaticsUsedBy(new[] { typeof(Fixture) });
        Assert.Contains(typeof(Fixture).GetField(nameof(Fixture.Flag))!, used.Keys);
        Assert.Contains(typeof(Fixture).GetField("Seen", BindingFlags.NonPublic | BindingFlags.Static)!, used.Keys);
        Assert.DoesNotContain(typeof(Fixture).GetField(nameof(Fixture.Limit))!, used.Keys);
        Assert.DoesNotContain(typeof(Fixture).GetField(nameof(Fixture.Tint))!, used.Keys);
        Assert.Equal(new[] { typeof(Fixture).GetField(nameof(Fixture.Flag))! }, FieldsReadBy(((Func<bool>)(() => Fixture.Flag)).Method));
    }

    private static class Fixture
    {
        public static bool Flag;
        public const int Limit = 3;
        public static readonly Color Tint = Color.White;
        private static readonly List<int> Seen = new();

        public static Action Later() => () => { if (Flag) Seen.Add(Limit); _ = Tint; };

        public static void Set(bool on) => Flag = on;
    }

    // ---- what the riding scenes' code is ---------------------------------------------------------

    private static IEnumerable<Type> RidingTypes()
    {
        var assembly = typeof(GameSetup).Assembly;
        var folders = SourceFolders(assembly);
        return assembly.GetTypes().Where(t => t.DeclaringType is null && folders.TryGetValue(t, out var f) && f.Any(InRidingFolder));
    }

    private static bool InRidingFolder(string path)
    {
        int at = path.Replace('\\', '/').LastIndexOf("/src/Game/", StringComparison.Ordinal);
        if (at < 0) return false;
        var rel = path.Replace('\\', '/')[(at + "/src/Game/".Length)..];
        return RidingFolders.Any(f => rel.StartsWith(f + "/", StringComparison.Ordinal));
    }

    /// <summary>The source files of every top-level type with a method body, from the debug symbols beside the assembly.</summary>
    private static Dictionary<Type, HashSet<string>> SourceFolders(Assembly assembly)
    {
        var files = new Dictionary<Type, HashSet<string>>();
        var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
        Assert.True(File.Exists(pdb), $"the debug symbols {pdb} are needed to place types in their folders");
        using var stream = File.OpenRead(pdb);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var reader = provider.GetMetadataReader();
        foreach (var handle in reader.MethodDebugInformation)
        {
            var info = reader.GetMethodDebugInformation(handle);
            var docs = new HashSet<DocumentHandle>();
            if (!info.Document.IsNil) docs.Add(info.Document);
            else if (!info.SequencePointsBlob.IsNil) foreach (var sp in info.GetSequencePoints()) if (!sp.Document.IsNil) docs.Add(sp.Document);
            if (docs.Count == 0) continue;
            MethodBase? method;
            try { method = assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(MetadataTokens.MethodDefinitionHandle(MetadataTokens.GetRowNumber(handle)))); }
            catch (ArgumentException) { continue; }
            var owner = method?.DeclaringType;
            while (owner?.DeclaringType is not null) owner = owner.DeclaringType;
            if (owner is null) continue;
            if (!files.TryGetValue(owner, out var set)) files[owner] = set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var d in docs) set.Add(reader.GetString(reader.GetDocument(d).Name));
        }
        return files;
    }

    // ---- the statics in their IL ------------------------------------------------------------------

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every mutable static field of the game's assembly that the types (with their nested types) read, set or take the address of, with who does.</summary>
    private static Dictionary<FieldInfo, List<string>> StaticsUsedBy(IEnumerable<Type> types)
    {
        var game = typeof(GameSetup).Assembly;
        var used = new Dictionary<FieldInfo, List<string>>();
        foreach (var top in types)
        {
            foreach (var t in IlReading.WithNested(top))
            {
                foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
                {
                    foreach (var f in StaticFieldsIn(m))
                    {
                        if (f.Module.Assembly != game && f.Module.Assembly != typeof(RehearsalStaticsTests).Assembly) continue;
                        if (!Mutable(f)) continue;
                        if (!used.TryGetValue(f, out var users)) used[f] = users = new List<string>();
                        if (!users.Contains(top.Name)) users.Add(top.Name);
                    }
                }
            }
        }
        return used;
    }

    /// <summary>
    /// A static that holds state: not a constant, and either assignable or a read-only reference to
    /// something that can change (a list, an array, an object). The compiler's cached lambdas are not state.
    /// </summary>
    private static bool Mutable(FieldInfo f)
    {
        if (!f.IsStatic || f.IsLiteral) return false;
        if (f.DeclaringType is { } d && d.Name.StartsWith("<>", StringComparison.Ordinal)) return false;
        if (f.Name.StartsWith("<>", StringComparison.Ordinal)) return false;
        if (!f.IsInitOnly) return true;
        var type = f.FieldType;
        if (type.IsValueType || type == typeof(string) || type == typeof(Type) || type == typeof(Lock) || typeof(Delegate).IsAssignableFrom(type)) return false;
        return true;
    }

    /// <summary>The fields a getter reads, following a static property or method it calls one level down.</summary>
    private static IEnumerable<FieldInfo> FieldsReadBy(MethodInfo getter)
    {
        var fields = StaticFieldsIn(getter).ToList();
        foreach (var called in CallsIn(getter).Where(c => c.IsStatic)) fields.AddRange(StaticFieldsIn(called));
        return fields.Distinct();
    }

    private static IEnumerable<FieldInfo> StaticFieldsIn(MethodBase m)
        => Operands(m).OfType<FieldInfo>().Where(f => f.IsStatic);

    private static IEnumerable<MethodBase> CallsIn(MethodBase m) => Operands(m).OfType<MethodBase>();

    /// <summary>The fields and methods a method body names.</summary>
    private static IEnumerable<MemberInfo> Operands(MethodBase m) => IlReading.Operands(m).Where(o => o is FieldInfo or MethodBase);

    private static string Name(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        string type = owner.DeclaringType is { } outer ? outer.Name + "." + owner.Name : owner.Name;
        string field = f.Name.StartsWith('<') && f.Name.Contains(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return type + "." + field;
    }
}
