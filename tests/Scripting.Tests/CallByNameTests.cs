/*
 * Checks calls that name a Lua function by a dotted path such as Game.Rules.Score. Each test sets
 * up globals with a chunk and then uses Invoke, whose last type argument is the result type and
 * whose others are the parameters. The path has to be followed afresh through the tables as they
 * are now, and a path that leads to no function gives the default result. The last test covers the
 * conversion of arrays and lists on such calls.
 */
namespace Scripting.Tests;

public sealed class CallByNameTests : ScriptTest
{
    [Fact]
    public void A_call_by_name_sees_the_table_and_the_function_the_scripts_hold_now()
    {
        // The function is replaced first, then the table that holds it, then the root is removed.
        // A lookup remembered from an earlier call would go stale at a different level each time:
        // the results must move from 1 + 2 to 2 * 3, to 2 - 3, and finally to the default 0.
        Lua.DoString("Game = { Rules = { Score = function(a, b) return a + b end } }");
        Assert.Equal(3.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 1, 2));
        Lua.DoString("Game.Rules.Score = function(a, b) return a * b end");
        Assert.Equal(6.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 2, 3));
        Lua.DoString("Game.Rules = { Score = function(a, b) return a - b end }");
        Assert.Equal(-1.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 2, 3));
        Lua.DoString("Game = nil");
        Assert.Equal(0.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 2, 3));
    }

    /// <summary>
    /// The arguments are 1 and 2, so 3, 2 and -1 show that the add, multiply and subtract functions
    /// were reached. The first two rows find theirs only through __index. The rows expecting 0 end
    /// on a nil, a number or a string before a function is found.
    /// </summary>
    [Theory]
    [InlineData("Derived = setmetatable({}, { __index = { Score = function(a, b) return a + b end } })", "Derived.Score", 3.0)]
    [InlineData("Game = setmetatable({}, { __index = { Rules = { Score = function(a, b) return a * b end } } })", "Game.Rules.Score", 2.0)]
    [InlineData("Game = setmetatable({}, { __index = function() return nil end })", "Game.Rules.Score", 0.0)]
    [InlineData("Game = 5", "Game.Rules.Score", 0.0)]
    [InlineData("Game = { Rules = 'text' }", "Game.Rules.Score", 0.0)]
    [InlineData("Score = function(a, b) return a - b end", "Score", -1.0)]
    public void A_call_by_name_reaches_functions_through_metatables_and_stops_at_what_is_not_a_table(string setup, string name, double expected)
    {
        Lua.DoString(setup);
        Assert.Equal(expected, Lua.Invoke<double, double, double>(name, 1, 2));
    }

    [Fact]
    public void Names_called_in_turn_each_reach_their_own_function()
    {
        Lua.DoString("Game = { A = function() return 1 end, B = function() return 2 end }");
        // Going round more than once also tests lookups after the first, when anything remembered
        // for one name could be mixed up with the other.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1.0, Lua.Invoke<double>("Game.A"));
            Assert.Equal(2.0, Lua.Invoke<double>("Game.B"));
            // Concat builds a new string object at run time, so the name must be matched by its
            // text and not by reference.
            Assert.Equal(1.0, Lua.Invoke<double>(string.Concat("Game.", "A")));
        }
    }

    [Fact]
    public void Arrays_and_lists_cross_a_call_by_name_as_sequences_with_written_out_converters()
    {
        Lua.DoString("""
            function Sum(t) local s = 0 for _, v in ipairs(t) do s = s + v end return s end
            function Echo(t) return t end
            """);
        // ipairs counts from 1 and stops at the first nil, so the sum of 6 needs the array to
        // arrive as a sequence starting at index 1.
        Assert.Equal(6.0, Lua.Invoke<int[], double>("Sum", [1, 2, 3]));
        Assert.Equal(new[] { "a", "b" }, Lua.Invoke<List<string>, string[]>("Echo", ["a", "b"]));
        // The types going in and coming out differ on purpose; 1.5 and 2.5 are exact in both
        // double and float, so the comparison is not blurred by rounding.
        Assert.Equal(new List<float> { 1.5f, 2.5f }, Lua.Invoke<double[], List<float>>("Echo", [1.5, 2.5]));
        Assert.Equal(new[] { new System.Numerics.Vector3(1, 2, 3) }, Lua.Invoke<System.Numerics.Vector3[], System.Numerics.Vector3[]>("Echo", [new(1, 2, 3)]));
        // A null array goes in as nil and comes back as null, not as an empty array.
        Assert.Null(Lua.Invoke<int[]?, int[]?>("Echo", null));
        // None of them needed a converter compiled at run time.
        Assert.NotNull(Scripting.Binding.KnownValues.Reader<int[]>());
        Assert.NotNull(Scripting.Binding.KnownValues.Pusher<List<string>>());
        Assert.NotNull(Scripting.Binding.KnownValues.Reader<List<float>>());
        Assert.NotNull(Scripting.Binding.KnownValues.Pusher<System.Numerics.Vector3[]>());
    }
}
