/*
 * Checks how a resource name without an extension is resolved to a file under the package's
 * Resources folder. The tests place files there through Write, in the package of their own
 * TestRuntime, and load them back by name as text or bytes.
 */
using System.Text;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Core;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_rt.Package, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(new[] { "X/Y.txt", "X/Y.json", "X/Y.bytes", "X/Y" }, "X/Y.txt")]
    [InlineData(new[] { "X/Y.json", "X/Y.bytes", "X/Y" }, "X/Y.json")]
    [InlineData(new[] { "X/Y.bytes", "X/Y" }, "X/Y.bytes")]
    [InlineData(new[] { "X/Y" }, "X/Y")]
    public void The_first_existing_extension_wins(string[] files, string expected)
    {
        // Each file holds its own relative path, so the loaded text tells which file was picked.
        foreach (var f in files) Write(f, f);
        Assert.Equal(expected, BuiltInResources.LoadText("X/Y"));
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_and_bytes_keep_everything()
    {
        Write("Config/A.json", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", BuiltInResources.LoadText("Config/A"));
        // Three mark bytes and two braces were written, so a length of 5 shows the mark is still
        // there.
        Assert.Equal(5, BuiltInResources.LoadBytes("Config/A")!.Length);
    }

    [Theory]
    [InlineData("Config/Missing")]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("/etc/hostname")]
    public void Missing_or_outside_names_give_null(string name)
    {
        // Lies one level above Resources, where ../outside plus .txt would land. Without a real
        // file there, null would only prove that the file is missing.
        File.WriteAllText(Path.Combine(_rt.Package, "outside.txt"), "secret");
        Assert.Null(BuiltInResources.LoadText(name));
        Assert.Null(BuiltInResources.LoadBytes(name));
    }
}
