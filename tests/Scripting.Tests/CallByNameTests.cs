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
}
