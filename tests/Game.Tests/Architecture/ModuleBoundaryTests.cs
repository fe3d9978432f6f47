using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Xunit.Abstractions;
using Game.Modes.Puzzle;

namespace Game.Tests.Architecture;

/// <summary>
/// The modes are modules: a type of one mode never uses a type of another mode, and code outside the
/// modes (the shell, the scenes of the menu, the shared subsystems) uses a mode only through its scene
/// builder, the type whose static <c>Build</c> makes the mode's scene.
///
/// A type belongs to mode X when its source lies under <c>src/Game/modes/X/</c> (read from the debug
/// symbols) or when its namespace is <c>Game.Modes.X</c>. Uses are read from signatures, fields, base types, attributes and the IL of
/// every method body, so a lambda or a local counts for the type that holds it.
///
/// What today's code still does is listed in <see cref="Known"/> with the reason; the list may only
/// shrink: a listed use that has gone away fails the test too, so it is struck off when it goes.
/// </summary>
public class ModuleBoundaryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Known uses across the boundaries, as "user -> used" with the reason each is still there. Each
    /// line goes when the file moves or the hand-over is reworked.
    /// </summary>
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
    };

    [Fact]
    public void NoModeUsesAnotherAndTheRestUsesAModeOnlyThroughItsSceneBuilder()
    {
        var map = new ModuleMap(typeof(GameSetup).Assembly);
        var found = map.Violations().ToList();
        foreach (var v in found) output.WriteLine(v);

        var unknown = found.Where(v => !Known.ContainsKey(v)).ToList();
        var gone = Known.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(unknown.Count == 0, "new uses across module boundaries:\n  " + string.Join("\n  ", unknown));
        Assert.True(gone.Count == 0, "listed uses that are gone; strike them off the list:\n  " + string.Join("\n  ", gone));
    }

    [Fact]
    public void TheMapFindsEveryModeAndPlacesItsTypes()
    {
        var map = new ModuleMap(typeof(GameSetup).Assembly);
        Assert.Equal("puzzle", map.ModeOf(typeof(Game.Modes.Puzzle.PuzzleBoardModel)));
        Assert.Equal("puzzle", map.ModeOf(typeof(PuzzleGameManager)));     // a mode type in the old shared namespace
        Assert.Equal("puzzle", map.ModeOf(typeof(PuzzleScene)));           // the entry
        Assert.Equal("parking_jam", map.ModeOf(typeof(Game.Modes.ParkingJam.GameController)));
        Assert.Null(map.ModeOf(typeof(MainMenuManager)));
        Assert.Equal("ads", map.FolderOf(typeof(AdmobAdsManager)));
        Assert.Equal("platform", map.FolderOf(typeof(Game.Platform.AdSimulator)));
        Assert.True(map.IsEntry(typeof(PuzzleScene)));
        Assert.False(map.IsEntry(typeof(PuzzleGameManager)));
        // the IL is read: the menu opens the puzzle through its scene name only, but the first scene builds the ad service
        Assert.Contains(typeof(AdServiceObject), map.UsesOf(typeof(FirstScene)));
    }

    [Fact]
    public void EveryTypeOfAModeFolderIsInThatModesNamespace()
    {
        var map = new ModuleMap(typeof(GameSetup).Assembly);
        var wrong = new List<string>();
        foreach (var folder in new[] { "deadly", "offroad", "open_world", "parking_jam", "puzzle", "toonish" })
        {
            string ns = "Game.Modes." + string.Concat(folder.Split('_').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
            var types = map.TypesInMode(folder).ToList();
            Assert.NotEmpty(types);
            wrong.AddRange(types.Where(t => t.Namespace != ns && !(t.Namespace ?? "").StartsWith(ns + ".", StringComparison.Ordinal))
                                .Select(t => $"{t.FullName} (in modes/{folder}/, expected {ns})"));
        }
        Assert.True(wrong.Count == 0, "mode types outside their mode's namespace:\n  " + string.Join("\n  ", wrong));
    }

    [Fact]
    public void TheAdSdkStandInNeverUsesTheAdService()
    {
        var map = new ModuleMap(typeof(GameSetup).Assembly);
        var sdk = map.TypesIn("platform").ToList();
        Assert.Contains(typeof(Game.Platform.AdmobId), sdk);
        var back = sdk.SelectMany(t => map.UsesOf(t).Where(u => map.FolderOf(u) == "ads").Select(u => $"{t.FullName} -> {u.FullName}")).ToList();
        Assert.True(back.Count == 0, "the SDK stand-in uses its client:\n  " + string.Join("\n  ", back));
    }

    [Fact]
    public void ModesReachTheAdServiceOnlyThroughMediationHandler()
    {
        var map = new ModuleMap(typeof(GameSetup).Assembly);
        var wrong = new List<string>();
        foreach (var folder in new[] { "deadly", "offroad", "open_world", "parking_jam", "puzzle", "toonish" })
            foreach (var t in map.TypesInMode(folder))
                foreach (var u in map.UsesOf(t))
                {
                    // the service's interface, its delegate and the plain enums it takes are fine; the
                    // implementation, its tiers and the SDK's ad objects are not
                    bool service = map.FolderOf(u) == "ads" && u != typeof(MediationHandler) && u.DeclaringType != typeof(MediationHandler) && !u.IsEnum;
                    bool sdk = map.FolderOf(u) == "platform" && (u.Name.StartsWith("Sdk", StringComparison.Ordinal) || u.Name == "AdSdk");
                    if (service || sdk) wrong.Add($"{t.FullName} -> {u.FullName}");
                }
        Assert.True(wrong.Count == 0, "modes reaching past MediationHandler:\n  " + string.Join("\n  ", wrong.Distinct()));
    }

    [Fact]
    public void AUseOfAnotherModeAndAShellUsePastTheEntryAreCaught()
    {
        var found = new ModuleMap(typeof(ModuleBoundaryTests).Assembly).Violations().ToList();
        Assert.Contains("Game.Modes.Alpha.AlphaRider -> Game.Modes.Beta.BetaTrack", found);
        Assert.Contains("Game.Tests.Architecture.ShellFixture -> Game.Modes.Beta.BetaTrack", found);
        Assert.DoesNotContain("Game.Tests.Architecture.ShellFixture -> Game.Modes.Beta.BetaScene", found);
    }

    /// <summary>Where each type of the game lies and what it uses.</summary>
    private sealed class ModuleMap
    {
        private readonly Assembly assembly;
        private readonly Dictionary<Type, string?> mode = new();
        private readonly Dictionary<Type, HashSet<string>> files = new();

        public ModuleMap(Assembly assembly)
        {
            this.assembly = assembly;
            ReadSourceFiles();
            foreach (var t in assembly.GetTypes().Where(t => t.DeclaringType is null))
                mode[t] = PlaceOf(t);
        }

        /// <summary>The folder under src/Game/ that holds the type's source ("ads", "platform", "modes" …), or none.</summary>
        public string? FolderOf(Type t)
        {
            if (!files.TryGetValue(Outer(t), out var paths)) return null;
            foreach (var p in paths)
            {
                var parts = p.Replace('\\', '/').Split('/');
                int i = Array.LastIndexOf(parts, "Game");
                if (i > 0 && parts[i - 1] == "src" && i + 2 < parts.Length) return parts[i + 1];
            }
            return null;
        }

        public IEnumerable<Type> TypesIn(string folder) => mode.Keys.Where(t => FolderOf(t) == folder);

        /// <summary>The top-level types whose source lies in one mode's folder.</summary>
        public IEnumerable<Type> TypesInMode(string folder) =>
            mode.Keys.Where(t => t.DeclaringType is null && files.TryGetValue(t, out var paths)
                                 && paths.Any(p => p.Replace('\\', '/').Contains("/src/Game/modes/" + folder + "/", StringComparison.Ordinal)));

        public string? ModeOf(Type t) => mode.TryGetValue(Outer(t), out var m) ? m : null;

        /// <summary>A mode's scene builder: the type whose static Build makes its scene.</summary>
        public bool IsEntry(Type t)
        {
            t = Outer(t);
            return ModeOf(t) is not null && t.Name.EndsWith("Scene", StringComparison.Ordinal)
                   && t.GetMethod("Build", BindingFlags.Public | BindingFlags.Static) is not null;
        }

        public IEnumerable<string> Violations()
        {
            foreach (var user in mode.Keys.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                string? from = mode[user];
                foreach (var used in UsesOf(user).OrderBy(t => t.FullName, StringComparer.Ordinal))
                {
                    string? to = ModeOf(used);
                    if (to is null || to == from) continue;
                    if (from is null && IsEntry(used)) continue;
                    yield return $"{Name(user)} -> {Name(used)}";
                }
            }
        }

        private static string Name(Type t) => t.FullName ?? t.Name;

        private static Type Outer(Type t)
        {
            if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
            while (t.DeclaringType is not null) t = t.DeclaringType;
            return t;
        }

        private string? PlaceOf(Type t)
        {
            if (files.TryGetValue(t, out var paths))
            {
                foreach (var p in paths)
                {
                    var parts = p.Replace('\\', '/').Split('/');
                    int i = Array.LastIndexOf(parts, "modes");
                    if (i >= 0 && i + 2 < parts.Length && i > 0 && parts[i - 1] == "Game") return parts[i + 1];
                }
            }
            var ns = t.Namespace ?? "";
            const string modes = "Game.Modes.";
            if (ns.StartsWith(modes, StringComparison.Ordinal))
            {
                var name = ns[modes.Length..].Split('.')[0];
                return string.Concat(name.Select((c, k) => char.IsUpper(c) && k > 0 ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
            }
            return null;
        }

        /// <summary>The source files of every top-level type, from the portable debug symbols beside the assembly.</summary>
        private void ReadSourceFiles()
        {
            var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
            Assert.True(File.Exists(pdb), $"the debug symbols {pdb} are needed to place types in their folders");
            using var stream = File.OpenRead(pdb);
            using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
            var reader = provider.GetMetadataReader();
            var module = assembly.ManifestModule;
            foreach (var handle in reader.MethodDebugInformation)
            {
                var info = reader.GetMethodDebugInformation(handle);
                if (info.Document.IsNil && info.SequencePointsBlob.IsNil) continue;
                var documents = new HashSet<DocumentHandle>();
                if (!info.Document.IsNil) documents.Add(info.Document);
                foreach (var sp in info.GetSequencePoints()) if (!sp.Document.IsNil) documents.Add(sp.Document);
                if (documents.Count == 0) continue;
                int token = MetadataTokens.GetToken(MetadataTokens.MethodDefinitionHandle(MetadataTokens.GetRowNumber(handle)));
                MethodBase? method;
                try { method = module.ResolveMethod(token); }
                catch (ArgumentException) { continue; }
                if (method?.DeclaringType is not { } owner) continue;
                var outer = Outer(owner);
                if (!files.TryGetValue(outer, out var set)) files[outer] = set = new HashSet<string>(StringComparer.Ordinal);
                foreach (var d in documents) set.Add(reader.GetString(reader.GetDocument(d).Name));
            }
            // types without a method body of their own (an empty subclass, an enum, a record of fields)
            // are placed by the compiler's list of the documents that define them
            var typeDocuments = new Guid("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
            foreach (var handle in reader.CustomDebugInformation)
            {
                var cdi = reader.GetCustomDebugInformation(handle);
                if (cdi.Parent.Kind != HandleKind.TypeDefinition || reader.GetGuid(cdi.Kind) != typeDocuments) continue;
                Type? owner;
                try { owner = module.ResolveType(MetadataTokens.GetToken(cdi.Parent)); }
                catch (ArgumentException) { continue; }
                var outer = Outer(owner);
                if (!files.TryGetValue(outer, out var set)) files[outer] = set = new HashSet<string>(StringComparer.Ordinal);
                var blob = reader.GetBlobReader(cdi.Value);
                while (blob.RemainingBytes > 0)
                    set.Add(reader.GetString(reader.GetDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())).Name));
            }
        }

        private readonly Dictionary<Type, HashSet<Type>> uses = new();

        /// <summary>Every type of this assembly that a top-level type (with its nested types) names or uses.</summary>
        public HashSet<Type> UsesOf(Type top)
        {
            top = Outer(top);
            if (uses.TryGetValue(top, out var known)) return known;
            var result = new HashSet<Type>();
            foreach (var t in IlReading.WithNested(top)) Collect(t, result);
            result.RemoveWhere(u => u.Assembly != assembly || Outer(u) == top);
            var outers = result.Select(Outer).ToHashSet();
            uses[top] = outers;
            return outers;
        }

        private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        private void Collect(Type t, HashSet<Type> into)
        {
            Add(t.BaseType, into);
            foreach (var i in t.GetInterfaces()) Add(i, into);
            foreach (var a in t.GetCustomAttributesData()) Add(a.AttributeType, into);
            foreach (var f in t.GetFields(All)) Add(f.FieldType, into);
            foreach (var p in t.GetProperties(All)) Add(p.PropertyType, into);
            foreach (var e in t.GetEvents(All)) Add(e.EventHandlerType, into);
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType, into);
                foreach (var p in m.GetParameters()) Add(p.ParameterType, into);
                var body = m.GetMethodBody();
                if (body is null) continue;
                foreach (var l in body.LocalVariables) Add(l.LocalType, into);
                ScanIl(m, into);
            }
        }

        private static void Add(Type? t, HashSet<Type> into)
        {
            if (t is null) return;
            while (t.HasElementType) t = t.GetElementType()!;
            if (t.IsGenericParameter) return;
            if (t.IsGenericType)
            {
                foreach (var a in t.GetGenericArguments()) Add(a, into);
                t = t.GetGenericTypeDefinition();
            }
            into.Add(t);
        }

        /// <summary>Adds the types a method body names: types, the owners and types of fields, the owners of methods.</summary>
        private static void ScanIl(MethodBase m, HashSet<Type> into)
        {
            foreach (var member in IlReading.Operands(m))
            {
                switch (member)
                {
                    case Type ty: Add(ty, into); break;
                    case FieldInfo f: Add(f.DeclaringType, into); Add(f.FieldType, into); break;
                    case MethodBase mb:
                        Add(mb.DeclaringType, into);
                        if (mb.IsGenericMethod) foreach (var a in mb.GetGenericArguments()) Add(a, into);
                        break;
                }
            }
        }
    }
}
