/*
 * Compares the mutable static fields found by reflection in the host's assemblies with the entries
 * of src/process-wide.txt, in both directions. Loaded maps assembly names to assemblies; its keys
 * feed the theory and are themselves compared with the project files, so that a new project cannot
 * go unchecked. For each assembly, MutableStatics.Of gives the fields found and Listed gives the
 * entries with their reasons. Samples holds fields of known kinds, against which the finder itself
 * is tested.
 */
using System.Collections.Frozen;
using System.Reflection;
using System.Text;
using Engine.Tests;
using GameHost.Framework;
using GameHost.HotUpdate;
using GameHost.LuaBridge;
using GameHost.Sdk;

namespace GameHost.Tests.Lasting;

/// <summary>
/// Every mutable static field of the host's assemblies is either a launch's (it is not: launches own their
/// state) or listed, with its reason, in the one list of process-wide state; the list names only such fields.
/// </summary>
public sealed class ProcessWideStateTests
{
    /// <summary>Every host assembly, each by one of its types.</summary>
    private static readonly Dictionary<string, Assembly> Loaded = new[]
    {
        typeof(Game).Assembly, typeof(LuaManager).Assembly, typeof(LoadingController).Assembly, typeof(BaseSDKManeger).Assembly,
        typeof(HostLayers).Assembly, typeof(Engine.EngineRuntime).Assembly, typeof(Scripting.LuaState).Assembly,
        typeof(Engine.RaylibBackend.RaylibBackend).Assembly, typeof(Desktop.HostLaunch).Assembly,
    }.ToDictionary(a => a.GetName().Name!);

    public static TheoryData<string> Assemblies => new(Loaded.Keys);

    [Fact]
    public void Every_host_assembly_is_checked()
    {
        // A project's assembly name is its AssemblyName element or, without one, its file name.
        // Both sides are sorted ordinally, so the comparison fails on a missing name as well as on
        // a surplus one.
        var hosts = Directory.GetFiles(Path.GetDirectoryName(SampleFiles.Find(Path.Combine("src", "process-wide.txt")))!, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(p => System.Xml.Linq.XDocument.Load(p).Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(p))
            .Where(n => n != "Scripting.Generators")
            .Order(StringComparer.Ordinal);
        Assert.Equal(hosts, Loaded.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_mutable_static_field_is_listed_as_process_wide_with_its_reason(string assembly)
    {
        var listed = Listed(assembly);
        var found = MutableStatics.Of(Loaded[assembly]).ToHashSet();
        var unlisted = found.Where(f => !listed.ContainsKey(f)).ToList();
        Assert.True(unlisted.Count == 0, $"mutable static fields of {assembly} that no launch owns and the list of process-wide state does not name:\n"
            + string.Join('\n', unlisted));
        // The opposite direction: an entry whose field was removed, renamed or turned into a
        // readonly immutable value fails here, so the list has to change together with the code.
        var stale = listed.Keys.Where(f => !found.Contains(f)).ToList();
        Assert.True(stale.Count == 0, $"the list of process-wide state names fields {assembly} does not have (or no longer mutable):\n" + string.Join('\n', stale));
        Assert.All(listed, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{e.Key} is listed without a reason"));
    }

    [Fact]
    public void The_check_finds_fields_properties_and_read_only_fields_of_changeable_values_and_leaves_known_immutable_ones()
    {
        // The scan covers the whole test assembly, and the prefix keeps only the fields of
        // Samples.
        var found = MutableStatics.Of(typeof(ProcessWideStateTests).Assembly).Where(f => f.StartsWith(typeof(Samples).FullName!, StringComparison.Ordinal)).ToList();
        string Name(string field) => typeof(Samples).FullName + "." + field;
        // In ordinal order '<' comes before the letters, which puts the backing field first.
        Assert.Equal(new[] { Name("<Property>k__BackingField"), Name("Array"), Name("Bound"), Name("Builder"), Name("Field"), Name("List"), Name("Queue"), Name("Shapes") },
            found.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Reads the entries of one assembly as field name to reason. For "Game X.Y: kept open" the
    /// space is at 4 and the colon at 8, which gives the key "X.Y" and the reason "kept open". The
    /// first ": " ends the name, so a reason may contain others.
    /// </summary>
    private static Dictionary<string, string> Listed(string assembly)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(SampleFiles.Find(Path.Combine("src", "process-wide.txt"))))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            // Checked before the assembly is compared, so a malformed line fails the case of every
            // assembly.
            Assert.True(space > 0 && colon > space, "a line of the list is not \"Assembly Type.field: reason\": " + line);
            if (line[..space] != assembly) continue;
            Assert.True(entries.TryAdd(line[(space + 1)..colon], line[(colon + 2)..]), "listed twice: " + line);
        }
        return entries;
    }

#pragma warning disable CS0414, CA2211, IDE0044 // The fields exist to be found.
    private static class Samples
    {
        public const int Constant = 1;
        public static readonly int ReadOnlyValue = 2;
        public static readonly System.Collections.Immutable.ImmutableArray<int> ReadOnlyArray = [1];
        /// <summary>
        /// Judged by its value, since the interface leaves the kind open: the compiler's read-only
        /// list with an immutable element.
        /// </summary>
        public static readonly IReadOnlyList<int> ReadOnlyList = [1];
        public static int Field = 3;
        public static int Property { get; set; }
        public static int ReadOnlyProperty { get; } = 4;
        public static readonly int[] Array = [1];
        public static readonly List<int> List = new();
        /// <summary>
        /// Has no backing field; the cached delegate sits in a type the compiler made, which the
        /// finder skips.
        /// </summary>
        public static Func<int> Lambda => static () => 5;
        public static readonly StringBuilder Builder = new();
        public static readonly Queue<int> Queue = new();
        public static readonly object Gate = new();
        public static readonly string[] None = [];
        /// <summary>
        /// The delegate's target is a compiler-made object without instance fields, so nothing in
        /// it can change.
        /// </summary>
        public static readonly Func<int> Static = static () => 6;
        /// <summary>
        /// Found although readonly: the delegate is bound to a Random, whose state changes with
        /// each call.
        /// </summary>
        public static readonly Func<int> Bound = new Random(1).Next;
        public static readonly Point Spot = new(1, 2);
        public static readonly IReadOnlyList<Point> Points = [new(1, 2), new(3, 4)];
        /// <summary>
        /// The outer list cannot change but its element, a List, can, so the field counts as
        /// mutable.
        /// </summary>
        public static readonly IReadOnlyList<List<int>> Shapes = [new()];
        public static readonly System.Collections.Frozen.FrozenDictionary<string, int> Frozen = new Dictionary<string, int>().ToFrozenDictionary();
    }

    private readonly record struct Point(int X, int Y);
#pragma warning restore CS0414, CA2211, IDE0044
}
