/*
 * Records the order in which enable and disable callbacks run while SetActive walks a small tree,
 * including callbacks that add, destroy or activate objects during the walk. Tree puts a Probe on
 * the root and on two children, and each Probe logs to the shared Calls list before running the
 * hook a test has given it. Tests prepare the tree, clear Calls and then switch the root, so the
 * list holds just the walk under test.
 */
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

/// <summary>Enable and disable callbacks that change the tree while an activation walks it.</summary>
public sealed class ActivationWalkTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private static readonly List<string> Calls = new();

    /// <summary>
    /// The list is static, but xUnit builds a new instance for each test and runs the tests of one
    /// class in turn, so clearing it here keeps them apart.
    /// </summary>
    public ActivationWalkTests() => Calls.Clear();

    public void Dispose() => _rt.Dispose();

    private sealed class Probe : Component
    {
        public Action<Probe>? WhenEnabled;
        public Action<Probe>? WhenDisabled;

        protected internal override void OnEnable()
        {
            // Logged before the hook runs, so whatever the hook sets off appears after its cause.
            Calls.Add("+" + SceneObject.Name);
            WhenEnabled?.Invoke(this);
        }

        protected internal override void OnDisable()
        {
            Calls.Add("-" + SceneObject.Name);
            WhenDisabled?.Invoke(this);
        }
    }

    private static (SceneObject Root, SceneObject A, SceneObject B) Tree()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var a = new SceneObject("a");
        a.SetParent(root);
        a.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.SetParent(root);
        b.AddComponent<Probe>();
        return (root, a, b);
    }

    [Fact]
    public void Deactivation_and_activation_reach_every_descendant_in_order()
    {
        var (root, _, _) = Tree();
        Calls.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "-root", "-a", "-b", "+root", "+a", "+b" }, Calls);
    }

    [Fact]
    public void A_component_added_by_an_enable_callback_is_enabled_once()
    {
        var (root, a, _) = Tree();
        var first = a.GetComponent<Probe>()!;
        first.WhenEnabled = p =>
        {
            // The hook takes itself off first, so a later enabling of this probe adds nothing
            // more. The added probe has no hook, and its own call is the second "+a" expected
            // below.
            first.WhenEnabled = null;
            p.SceneObject.AddComponent<Probe>();
        };
        root.SetActive(false);
        Calls.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "+root", "+a", "+a", "+b" }, Calls);
        Assert.All(a.Components, c => Assert.True(c.Running));
    }

    [Fact]
    public void A_child_destroyed_by_a_disable_callback_is_skipped_safely()
    {
        var (root, a, b) = Tree();
        // Here a, the earlier sibling, destroys b before the walk has come to it.
        a.GetComponent<Probe>()!.WhenDisabled = _ => SceneObject.DestroyImmediate(b);
        Calls.Clear();
        root.SetActive(false);
        Assert.True(b.IsDestroyed);
        // b is disabled once, by its destruction; the walk then finds it destroyed and passes over it.
        Assert.Equal(new[] { "-root", "-a", "-b" }, Calls);
        root.SetActive(true);
        Assert.Single(root.Children);
    }

    [Fact]
    public void A_callback_that_switches_another_tree_starts_a_walk_of_its_own()
    {
        var (root, a, _) = Tree();
        var other = new SceneObject("other");
        var inner = new SceneObject("inner");
        inner.SetParent(other);
        inner.AddComponent<Probe>();
        other.SetActive(false);
        // The other tree is switched off before this hook is set, so activating it from within the
        // walk really enables inner.
        a.GetComponent<Probe>()!.WhenEnabled = _ => other.SetActive(true);
        root.SetActive(false);
        Calls.Clear();
        root.SetActive(true);
        // The inner walk runs to its end inside a's callback, which is why "+inner" stands before
        // "+b".
        Assert.Equal(new[] { "+root", "+a", "+inner", "+b" }, Calls);
        Assert.True(inner.ActiveInHierarchy);
    }

    [Fact]
    public void A_child_made_by_an_enable_callback_is_enabled_once()
    {
        var (root, a, _) = Tree();
        a.GetComponent<Probe>()!.WhenEnabled = p =>
        {
            p.WhenEnabled = null;
            var late = new SceneObject("late");
            late.AddComponent<Probe>();
            // The new child goes to the end of root's children while the walk is still at a.
            // "+late" before "+b" shows that it is enabled within the callback, and its single
            // entry shows that the walk does not enable it again.
            late.SetParent(root);
        };
        root.SetActive(false);
        Calls.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "+root", "+a", "+late", "+b" }, Calls);
        Assert.Equal(3, root.Children.Count);
    }
}
