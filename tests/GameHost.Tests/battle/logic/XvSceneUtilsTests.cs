/*
 * Pins the number sequences behind battle randomness, then the search and layer helpers for scene
 * trees. XvSceneUtils draws from one static generator, so each test that expects a certain value
 * calls SetRandom first, while BattleRandom objects keep their own state. The expected numbers are
 * literals: changing the generator's arithmetic, or how many draws a call makes, breaks them. The
 * scene tests create a TestRuntime before their first SceneObject.
 */
using GameHost.BattleLogic;
using Xunit;
using Engine.Scene;
using Engine.Tests;

namespace GameHost.Tests.Battle.Logic;

public sealed class XvSceneUtilsTests
{
    [Fact]
    public void Seed_3695_gives_the_known_sequence_initially_and_after_reseeding()
    {
        int[] expected = { 34, 25, 51, 9, 86, 23, 37, 98, 18, 45 };
        var fresh = new BattleRandom(3695);
        // Next excludes its upper bound and RandInt includes it, so Next(1, 101) and RandInt(1,
        // 100) cover the same values and give the same sequence.
        Assert.Equal(expected, expected.Select(_ => fresh.Next(1, 101)).ToArray());
        XvSceneUtils.SetRandom(3695);
        Assert.Equal(expected, expected.Select(_ => XvSceneUtils.RandInt(1, 100)).ToArray());
    }

    [Fact]
    public void Seed_1_gives_the_known_sequence()
    {
        XvSceneUtils.SetRandom(1);
        Assert.Equal(new[] { 37, 21, 96, 26, 91 }, Enumerable.Range(0, 5).Select(_ => XvSceneUtils.RandInt(1, 100)).ToArray());
    }

    [Fact]
    public void Degenerate_ranges_return_min_without_drawing()
    {
        XvSceneUtils.SetRandom(3695);
        // Neither call uses up a draw, so the next value is still 34, the first for seed 3695. An
        // extra draw here would shift each later result.
        Assert.Equal(5, XvSceneUtils.RandInt(5, 5));
        Assert.Equal(5, XvSceneUtils.RandInt(5, 4));
        // The sequence has not advanced.
        Assert.Equal(34, XvSceneUtils.RandInt(1, 100));
    }

    /// <summary>
    /// A maximum one below the minimum is tolerated, but two below fails. int.MaxValue is refused
    /// as an inclusive maximum, since the exclusive bound one above it does not fit an int.
    /// </summary>
    [Fact]
    public void Invalid_ranges_fail()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => XvSceneUtils.RandInt(5, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => XvSceneUtils.RandInt(0, int.MaxValue));
    }

    /// <summary>
    /// int.MinValue is the delicate seed, because its magnitude has no int counterpart.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Every_seed_draws_inside_the_range(int seed)
    {
        var r = new BattleRandom(seed);
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Next(-3, 4);
            Assert.InRange(v, -3, 3);
            Assert.InRange(r.Sample(), 0.0, 1.0);
        }
    }

    [Fact]
    public void A_negative_seed_gives_the_sequence_of_its_magnitude()
    {
        var a = new BattleRandom(42);
        var b = new BattleRandom(-42);
        for (var i = 0; i < 20; i++) Assert.Equal(a.Sample(), b.Sample());
    }

    [Fact]
    public void Full_int_range_draws_wrap_into_range()
    {
        var r = new BattleRandom(3);
        // The twin has the same seed and stays in step only while Next uses exactly one Sample per
        // call.
        var twin = new BattleRandom(3);
        int negative = 0, positive = 0;
        for (var i = 0; i < 100; i++)
        {
            var v = r.Next(int.MinValue, int.MaxValue);
            // The span (2^32 - 1) does not fit an int: the draw scales it unsigned and wraps back from the low end.
            Assert.Equal(int.MinValue + (long)(uint)(twin.Sample() * uint.MaxValue), v);
            Assert.InRange(v, int.MinValue, int.MaxValue - 1);
            if (v < 0) negative++;
            else positive++;
        }
        Assert.InRange(negative, 25, 75);
        Assert.InRange(positive, 25, 75);
    }

    [Fact]
    public void FindNode_searches_depth_first_node_before_children()
    {
        using var rt = new TestRuntime();
        var root = new SceneObject("hero_body");
        var spine = new SceneObject("spine");
        spine.SetParent(root);
        var hand = new SceneObject("hand_L");
        hand.SetParent(spine);
        var hand2 = new SceneObject("hand_R");
        hand2.SetParent(root);

        // The last argument allows partial names. "hand" then finds hand_L before hand_R, because
        // the spine branch is searched to its end first, and the root itself can match.
        Assert.Same(hand.Transform, XvSceneUtils.FindNode(root.Transform, "hand_L", false));
        Assert.Null(XvSceneUtils.FindNode(root.Transform, "hand", false));
        Assert.Same(hand.Transform, XvSceneUtils.FindNode(root.Transform, "hand", true));
        Assert.Same(root.Transform, XvSceneUtils.FindNode(root.Transform, "body", true));
        Assert.Null(XvSceneUtils.FindNode(root.Transform, "tail", true));
    }

    [Fact]
    public void SetLayer_reaches_every_descendant()
    {
        using var rt = new TestRuntime();
        var root = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(root);
        var c = new SceneObject("c");
        c.SetParent(b);
        XvSceneUtils.SetLayer(root, 9);
        Assert.All(new[] { root, b, c }, o => Assert.Equal(9, o.Layer));
    }
}
