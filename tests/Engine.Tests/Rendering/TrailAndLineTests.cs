/*
 * Checks the strip meshes that trails and lines build from their points: how many points count,
 * how wide the strip is at each and how its colours run. The trail is stepped by calling Advance
 * with a fixed time, so no frames are run, and the line is given its points at once.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class TrailAndLineTests : IDisposable
{
    private readonly TestRuntime _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trail_keeps_the_points_of_its_time_and_clear_forgets_them()
    {
        var trail = new SceneObject("t").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        // Each step covers 1 unit, ten times the minimum vertex distance, so age alone limits the
        // points. The count may be 5 or 6, as summed steps of 0.1 can fall on either side of 0.5.
        for (var i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            trail.Advance(0.1f);
        }
        // Points of the last 0.5 s: six of them (ages 0 to 0.5).
        Assert.InRange(trail.PositionCount, 5, 6);
        var mesh = trail.RenderMesh!;
        // The head is widest (width keys 1 -> 0) and fully coloured; the strip lies across +X in the ground plane.
        Assert.Equal(9f, mesh.Vertices[0].X, 3);
        Assert.Equal(1f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 3);
        Assert.Equal(1f, mesh.Colors[0].a, 3);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        Assert.Null(trail.RenderMesh);
    }

    [Fact]
    public void A_line_blends_width_and_colour_from_start_to_end()
    {
        var line = new SceneObject("l").AddComponent<LineRenderer>();
        line.startWidth = 2f;
        line.endWidth = 0f;
        line.startColor = Color.Red;
        line.endColor = Color.Blue;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 10)]);
        var mesh = line.RenderMesh!;
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(2f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 3);
        // Each point gives two vertices, so 2 and 3 belong to the middle one: halfway from 2 to 0
        // the width is 1.
        Assert.Equal(1f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]), 3);
        Assert.Equal(0.5f, mesh.Colors[2].b, 3);
        // Two segments of two triangles, at three indices each, make 12.
        Assert.Equal(12, mesh.GetIndices(0).Length);
    }
}
