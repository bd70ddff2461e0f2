using Engine.Tests;

namespace GameHost.Tests.Lasting;

/// <summary>
/// The ban on the ambient runtime holds in every host project, and its exceptions are written one way: a
/// SuppressMessage on the entry point that says why (a pragma would hide a use among the lines it spans).
/// </summary>
public sealed class AmbientRuntimeRuleTests
{
    private static readonly string Sources = Path.GetDirectoryName(SampleFiles.Find(Path.Combine("src", "process-wide.txt")))!;

    private static IEnumerable<string> Files(string pattern) =>
        Directory.GetFiles(Sources, pattern, SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    [Fact]
    public void Every_host_project_bans_the_ambient_runtime()
    {
        var open = Files("*.csproj")
            .Where(p => Path.GetFileNameWithoutExtension(p) != "Scripting.Generators")
            .Where(p => !File.ReadAllText(p).Contains("<BanAmbientRuntime>true</BanAmbientRuntime>", StringComparison.Ordinal))
            .Select(Path.GetFileName).ToList();
        Assert.True(open.Count == 0, "host projects without the ban: " + string.Join(", ", open));
    }

    [Fact]
    public void Entry_points_say_why_with_a_SuppressMessage_and_no_pragma()
    {
        var pragmas = Files("*.cs")
            .SelectMany(p => File.ReadLines(p).Select((line, i) => (p, line, i)))
            .Where(x => x.line.TrimStart().StartsWith("#pragma warning disable", StringComparison.Ordinal) && x.line.Contains("RS0030", StringComparison.Ordinal))
            .Select(x => $"{Path.GetRelativePath(Sources, x.p)}:{x.i + 1}").ToList();
        Assert.True(pragmas.Count == 0, "pragmas instead of a SuppressMessage:\n" + string.Join('\n', pragmas));
    }
}
