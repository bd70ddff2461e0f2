/*
 * Tests the order and membership of sibling lists, first on SiblingList alone and then through
 * parents and scene roots. The first test applies the same random operations to a SiblingList and
 * a plain List and compares the two after each step, so the plain list defines the right answer.
 * The others move or destroy real objects and check that each is found in the one place it
 * belongs.
 */
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

public sealed class SiblingListTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Detached objects serve as plain list entries here, named o0, o1 and so on.
    /// </summary>
    private static SceneObject[] Objects(int count) => Enumerable.Range(0, count).Select(i => SceneObject.CreateDetached("o" + i)).ToArray();

    [Fact]
    public void Keeps_list_order_through_adds_inserts_and_removals_at_both_ends_and_inside()
    {
        var list = new SiblingList();
        var reference = new List<SceneObject>();
        var objects = Objects(64);
        // The fixed seed repeats the same sequence of operations on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        foreach (var o in objects)
        {
            // Mix appends, inserts and removals so that the ring wraps and grows.
            switch (random.Next(4))
            {
                // With an empty list this case falls through to the default and adds instead. When
                // it does remove, the current object o is never added, so some objects are absent
                // later.
                case 0 when reference.Count > 0:
                    var at = random.Next(reference.Count);
                    list.RemoveAt(at);
                    reference.RemoveAt(at);
                    break;
                case 1:
                    // The upper bound of Next is exclusive, so Count + 1 lets an insert land at
                    // the very end too.
                    var where = random.Next(reference.Count + 1);
                    list.Insert(where, o);
                    reference.Insert(where, o);
                    break;
                default:
                    list.Add(o);
                    reference.Add(o);
                    break;
            }
            Assert.Equal(reference, list.ToArray());
        }
        Assert.Equal(reference, list);
        // For objects that were removed or never added, both lists must give -1.
        foreach (var o in objects) Assert.Equal(reference.IndexOf(o), list.IndexOf(o));
        while (reference.Count > 0)
        {
            var victim = reference[random.Next(reference.Count)];
            Assert.True(list.Remove(victim));
            reference.Remove(victim);
            Assert.Equal(reference, list.ToArray());
        }
        Assert.False(list.Remove(objects[0]));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
    }

    [Fact]
    public void Destroyed_roots_leave_their_scene()
    {
        var scene = _rt.Runtime.Scenes.ActiveScene;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        SceneObject.DestroyImmediate(a);
        Assert.DoesNotContain(a, scene.Roots);
        // Destroy is given a frame to take effect, while DestroyImmediate above is checked
        // straight away.
        SceneObject.Destroy(b);
        _rt.Frames(1);
        Assert.DoesNotContain(b, scene.Roots);
    }

    [Fact]
    public void Moving_objects_between_parents_and_roots_keeps_each_in_one_place()
    {
        var scene = _rt.Runtime.Scenes.ActiveScene;
        var parent = new SceneObject("parent");
        var kids = Enumerable.Range(0, 10).Select(i => new SceneObject("k" + i)).ToList();
        foreach (var k in kids) k.SetParent(parent);
        Assert.Equal(kids, parent.Children);
        Assert.Single(scene.Roots);
        // Take them off the front, as a first-in-first-out pool does, and back again.
        foreach (var k in kids) k.SetParent(null);
        Assert.Empty(parent.Children);
        Assert.Equal(new[] { parent }.Concat(kids), scene.Roots);
        // The parent held index 0 among the roots, so this moves a root ahead of it.
        kids[3].SetSiblingIndex(0);
        Assert.Equal(0, kids[3].GetSiblingIndex());
        kids[3].SetParent(parent);
        // Setting the same parent twice must not enter the child twice.
        kids[3].SetParent(parent);
        Assert.Single(parent.Children);
        // Eleven roots, the parent and ten children, less the one that went back under the parent.
        Assert.Equal(10, scene.Roots.Count);
    }
}
