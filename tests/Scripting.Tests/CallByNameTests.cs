namespace Scripting.Tests;

public sealed class CallByNameTests : ScriptTest
{
    [Fact]
    public void A_call_by_name_sees_the_table_and_the_function_the_scripts_hold_now()
    {
        Lua.DoString("Game = { Rules = { Score = function(a, b) return a + b end } }");
        Assert.Equal(3.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 1, 2));
        Lua.DoString("Game.Rules.Score = function(a, b) return a * b end");
        Assert.Equal(6.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 2, 3));
        Lua.DoString("Game.Rules = { Score = function(a, b) return a - b end }");
        Assert.Equal(-1.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 2, 3));
        Lua.DoString("Game = nil");
        Assert.Equal(0.0, Lua.Invoke<double, double, double>("Game.Rules.Score", 2, 3));
    }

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
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1.0, Lua.Invoke<double>("Game.A"));
            Assert.Equal(2.0, Lua.Invoke<double>("Game.B"));
            Assert.Equal(1.0, Lua.Invoke<double>(string.Concat("Game.", "A")));
        }
    }
}
