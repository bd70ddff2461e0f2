using System.Numerics;
using Engine.Core;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class VertexListTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(17)]
    [InlineData(40)]
    public void Vertices_and_triangles_keep_their_values_as_the_storage_grows(int vertices)
    {
        var list = new VertexList();
        for (var i = 0; i < vertices; i++) list.AddVertex(new Vector3(i, 0, 0), new Color32(1, 2, 3, 4), new Vector2(i, 1));
        for (var i = 0; i + 2 < vertices; i++) list.AddTriangle(i, i + 1, i + 2);

        Assert.Equal(vertices, list.Count);
        Assert.Equal(Math.Max(0, vertices - 2) * 3, list.IndexCount);
        for (var i = 0; i < vertices; i++) Assert.Equal(i, list[i].position.X);
        for (var i = 0; i + 2 < vertices; i++) Assert.Equal(i + 2, list.Indices[i * 3 + 2]);
    }

    [Fact]
    public void A_list_takes_storage_at_its_first_vertex_and_a_quads_worth_to_begin_with()
    {
        // Copies of a prefab (a crowd's health bars) carry a list per graphic, most of them one quad or never built.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var list = new VertexList();
        var empty = GC.GetAllocatedBytesForCurrentThread() - before;
        list.AddRect(Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255), Vector2.Zero, Vector2.One);
        var quad = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(empty < 100, $"an empty list allocated {empty} B");
        // Four vertices, six indices and the list itself; 16 vertices alone would be 1,216 B.
        Assert.True(quad < 4 * 76 + 6 * 4 + 200, $"a one-quad list allocated {quad} B");
        Assert.Equal(4, list.Count);
        Assert.Equal(6, list.IndexCount);
    }
}
