/*
 * Tests that a world matrix already read once is correct again after something above or at the
 * transform changes. Each case builds a Chain of three nested objects, reads the leaf so that a
 * kept result exists, makes one change, and compares the leaf with a product of local matrices
 * computed afresh. One case moves the placement into a PoseBlock and writes it there, past the
 * transform's own setters. The class belongs to an xUnit collection, so it does not run in
 * parallel with the others in it.
 */
using System.Numerics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

/// <summary>A world matrix kept from one read to the next follows every change of the placements and parents it comes from.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TransformWorldTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Chain
    {
        /// <summary>
        /// Without rotation or scale the offsets simply add up, so the leaf starts at (1, 3, 5) in
        /// the world. Other stays outside the chain until a case moves something under it.
        /// </summary>
        public readonly SceneObject Root = Made("root", new Vector3(1, 2, 3));
        public readonly SceneObject Middle = Made("middle", new Vector3(0, 1, 0));
        public readonly SceneObject Leaf = Made("leaf", new Vector3(0, 0, 2));
        public readonly SceneObject Other = Made("other", new Vector3(-5, 0, 0));

        public Chain()
        {
            // The positions given by Made are meant as offsets from the parent, so they must not
            // be recalculated to hold the world position.
            Middle.SetParent(Root, worldPositionStays: false);
            Leaf.SetParent(Middle, worldPositionStays: false);
        }

        private static SceneObject Made(string name, Vector3 position)
        {
            var obj = new SceneObject(name);
            obj.Transform.LocalPosition = position;
            return obj;
        }
    }

    /// <summary>
    /// PoseBlock asks for a watcher. This one ignores the notice, as the test reads the transforms
    /// directly.
    /// </summary>
    private sealed class NoWatcher : IPlacementWatcher
    {
        public void PlacementsSettled() { }
    }

    public static TheoryData<string> Changes => new()
    {
        "own position", "parent rotation", "root scale", "root moved to another parent", "middle under another parent",
        "middle to the top", "middle's placement in a block, written there", "placed again where it stands, then turned",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_world_matrix_follows_a_change_after_it_was_read(string change)
    {
        var c = new Chain();
        // Read first, so that what was worked out before the change is there to be kept wrongly.
        _ = c.Leaf.Transform.LocalToWorld;
        _ = c.Leaf.Transform.Position;
        switch (change)
        {
            case "own position":
                c.Leaf.Transform.LocalPosition = new Vector3(3, 0, 0);
                break;
            case "parent rotation":
                c.Middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                break;
            case "root scale":
                c.Root.Transform.LocalScale = new Vector3(2, 3, 4);
                break;
            case "root moved to another parent":
                c.Root.SetParent(c.Other, worldPositionStays: false);
                break;
            case "middle under another parent":
                c.Middle.SetParent(c.Other, worldPositionStays: false);
                break;
            case "middle to the top":
                c.Middle.SetParent(null, worldPositionStays: false);
                break;
            case "placed again where it stands, then turned":
                // Writing back equal values and then reading leaves a freshly worked out matrix.
                // The turn that follows must be noticed on its own, whatever the writes without
                // effect did before.
                c.Middle.Transform.LocalPosition = c.Middle.Transform.LocalPosition;
                c.Middle.Transform.LocalRotation = c.Middle.Transform.LocalRotation;
                _ = c.Leaf.Transform.LocalToWorld;
                c.Middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
                break;
            case "middle's placement in a block, written there":
                var block = new PoseBlock(new NoWatcher(), 1);
                Assert.True(c.Middle.Transform.Store(block, 0));
                // Read again after the move into the block, so that the write below meets a matrix
                // worked out from the block's placement. The middle then stands at (0, 7, 0),
                // which puts the leaf at (1, 9, 5).
                _ = c.Leaf.Transform.LocalToWorld;
                // As a clip writes a pose: into the block, not through the transform.
                block.Local[0].Position = new Vector3(0, 7, 0);
                break;
        }
        // Row vectors put the leaf's matrix first and each parent's after it on the right. For
        // "own position" this gives (3, 0, 0) + (0, 1, 0) + (1, 2, 3) = (4, 3, 3).
        var want = c.Leaf.Transform.LocalMatrix;
        for (var p = c.Leaf.Parent; p is not null; p = p.Parent) want *= p.Transform.LocalMatrix;
        AssertNear(want, c.Leaf.Transform.LocalToWorld, change);
        // Position is a separate property, so it is checked as well as the matrix.
        Assert.True(Vector3.Distance(want.Translation, c.Leaf.Transform.Position) < 1e-4f, change);
    }

    private static void AssertNear(Matrix4x4 want, Matrix4x4 got, string change)
    {
        for (var r = 0; r < 4; r++)
        for (var k = 0; k < 4; k++)
            Assert.True(MathF.Abs(want[r, k] - got[r, k]) < 1e-4f, $"{change}: [{r},{k}] is {got[r, k]}, the placements give {want[r, k]}");
    }
}
