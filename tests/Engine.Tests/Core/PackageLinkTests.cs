/*
 * Makes symbolic links under a package's Resources folder and checks what can be read through
 * them. The theory's switch builds the link that a row describes, then asks the path resolver and
 * both resource loaders for the same name. xUnit constructs the class anew for each row, so every
 * case starts with its own runtime and folders.
 */
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// Symbolic links inside the package: a path is inside only when where it really leads is inside. Each row is
/// checked at the shared resolver and through the built-in resources, which read through it.
/// </summary>
public sealed class PackageLinkTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private string Resources => Path.Combine(_rt.Package, "Resources");

    private string Outside => Path.Combine(_rt.Root, "outside");

    /// <summary>
    /// Each text must match a case in the switch exactly. With no match no link is made, and a row
    /// expecting false would pass without testing anything.
    /// </summary>
    public static TheoryData<string, bool> Links => new()
    {
        { "a file link to a file outside", false },
        { "a folder link to a folder outside", false },
        { "a relative link climbing out", false },
        { "a dangling link to a place outside", false },
        { "a link loop", false },
        { "a link to a link to a file outside", false },
        { "a file link to a file inside", true },
        { "a folder link to a folder inside", true },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_path_through_a_link_is_inside_only_when_its_target_is(string what, bool inside)
    {
        Directory.CreateDirectory(Path.Combine(Resources, "Config"));
        Directory.CreateDirectory(Outside);
        // The two files differ in content, so the LoadText check shows which one was read. This
        // one really exists, so a null result cannot be put down to a missing target.
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(Resources, "Config", "real.txt"), "inside");
        // Resource names carry no extension; ".txt" is added for the resolver. The folder cases
        // replace the name because their link is the directory, not the file.
        var name = "Config/Linked";
        var link = Path.Combine(Resources, "Config", "Linked.txt");
        switch (what)
        {
            case "a file link to a file outside":
                File.CreateSymbolicLink(link, Path.Combine(Outside, "secret.txt"));
                break;
            case "a folder link to a folder outside":
                Directory.CreateSymbolicLink(Path.Combine(Resources, "Shared"), Outside);
                name = "Shared/secret";
                break;
            case "a relative link climbing out":
                // A relative target counts from the link's own folder, Resources/Config. Three
                // steps up lead to Resources, the package, then its parent, so this meets Outside
                // while the package sits directly under Root.
                File.CreateSymbolicLink(link, "../../../outside/secret.txt");
                break;
            case "a dangling link to a place outside":
                File.CreateSymbolicLink(link, Path.Combine(Outside, "not-yet.txt"));
                break;
            case "a link loop":
                // The two links point at each other, so there is no final target. The lookup must
                // end in null, not throw or run on.
                File.CreateSymbolicLink(link, Path.Combine(Resources, "Config", "Other.txt"));
                File.CreateSymbolicLink(Path.Combine(Resources, "Config", "Other.txt"), link);
                break;
            case "a link to a link to a file outside":
                File.CreateSymbolicLink(Path.Combine(Resources, "Config", "Hop.txt"), Path.Combine(Outside, "secret.txt"));
                // The first hop stays inside and the second leaves, so a check that followed one
                // link and stopped would wrongly accept this path.
                File.CreateSymbolicLink(link, "Hop.txt");
                break;
            case "a file link to a file inside":
                File.CreateSymbolicLink(link, "real.txt");
                break;
            case "a folder link to a folder inside":
                Directory.CreateSymbolicLink(Path.Combine(Resources, "Shared"), Path.Combine(Resources, "Config"));
                name = "Shared/real";
                break;
        }
        Assert.Equal(inside, AppPaths.ResolveInside(Resources, name + ".txt") is not null);
        Assert.Equal(inside ? "inside" : null, BuiltInResources.LoadText(name));
        Assert.Equal(inside, BuiltInResources.Load(name) is not null);
    }
}
