using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// Node trees the model library would recurse through level by level. A chain of 100,000 nodes overflowed the
/// stack inside the library and ended the process; it is refused before the library sees the file, so this
/// test can only pass (rather than end the test run) while that holds.
/// </summary>
public sealed class ModelTreeTests
{
    /// <summary>A .gltf whose nodes are given by their children lists, node 0 the scene's root.</summary>
    private static byte[] Gltf(int count, Func<int, string> children)
    {
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[");
        for (var i = 0; i < count; i++)
        {
            var list = children(i);
            json.Append(i > 0 ? "," : "").Append(list.Length > 0 ? "{\"children\":[" + list + "]}" : "{}");
        }
        return Encoding.UTF8.GetBytes(json.Append("]}").ToString());
    }

    private static byte[] Chain(int count) => Gltf(count, i => i + 1 < count ? (i + 1).ToString() : "");

    private static byte[] Glb(byte[] json)
    {
        var padded = json.Length + 3 & ~3;
        var glb = new byte[20 + padded];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        glb.AsSpan(20).Fill((byte)' ');
        json.CopyTo(glb, 20);
        return glb;
    }

    // Each row's file is made in the test from the row's name: a theory row's arguments are serialized every time
    // the tests are listed or run, which for two files of megabytes took the test run longer than the tests.
    private static readonly Dictionary<string, (string Format, Func<byte[]> File, string Expected)> Trees = new()
    {
        ["a chain of 100,000 nodes"] = ("gltf", () => Chain(100_000), "deeper than 256"),
        ["a chain of 100,000 nodes in a binary file"] = ("glb", () => Glb(Chain(100_000)), "deeper than 256"),
        ["a chain one level too deep"] = ("gltf", () => Chain(GltfHierarchy.MaxDepth + 1), "deeper than 256"),
        ["two nodes each the other's child"] = ("gltf", () => Gltf(3, i => i == 1 ? "2" : i == 2 ? "1" : ""), "cycle"),
        ["a node with two parents"] = ("gltf", () => Gltf(3, i => i == 0 ? "1,2" : i == 1 ? "2" : ""), "more than one parent"),
        ["a binary file whose JSON chunk runs past the end"] = ("glb", () => Glb(Chain(3))[..40], "runs past the end"),
    };

    public static TheoryData<string> HostileTrees => new(Trees.Keys);

    [Theory]
    [MemberData(nameof(HostileTrees))]
    public void A_hostile_tree_is_refused_before_the_library_reads_it(string what)
    {
        var (format, file, expected) = Trees[what];
        var e = Assert.Throws<AssetFormatException>(() => new ModelData("deep", format, file()).Content);
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
    }

    [Fact]
    public void The_deepest_tree_allowed_reads_on_a_thread_with_a_small_stack()
    {
        // A megabyte, below a worker thread's stack: models are read off the main thread too.
        ModelContent? content = null;
        var reader = new Thread(() => content = new ModelData("deep", "gltf", Chain(GltfHierarchy.MaxDepth)).Content, 1 << 20);
        reader.Start();
        reader.Join();
        Assert.Equal(GltfHierarchy.MaxDepth, content!.Nodes.Count);
        Assert.Equal(GltfHierarchy.MaxDepth - 2, content.Nodes[^1].Parent);
        Assert.Equal(GltfHierarchy.MaxDepth, content.PathOf(content.Nodes.Count - 1).Split('/').Length);
    }
}
