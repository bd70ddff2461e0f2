using Engine.Tests;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public sealed class BadInputTests : ScriptTest
{
    [Theory]
    [InlineData("return XvGame.MathUtils.Add('x', 1)", "XvGame.MathUtils.Add: bad argument #1 (number expected, got string)")]
    [InlineData("return XvGame.MathUtils.Add(1)", "XvGame.MathUtils.Add: bad argument #2 (number expected, got nil)")]
    [InlineData("return XvGame.MathUtils.Describe({})", "no overload of XvGame.MathUtils.Describe takes (table)")]
    [InlineData("local u = XvGame.Unit.New() return u.Damage(5)", "XvGame.Unit.Damage: called on a number; a XvGame.Unit object was expected")]
    [InlineData("local u = XvGame.Unit.New() return u.Damage()", "XvGame.Unit.Damage: called on nil; a XvGame.Unit object was expected")]
    [InlineData("local u = XvGame.Unit.New() u.Hp = 'lots'", "XvGame.Unit.Hp: bad argument #2 (number expected, got string)")]
    [InlineData("return XvGame.MathUtils.Scale(5, 1)", "XvGame.MathUtils.Scale: bad argument #1 (Vector3 table expected, got number)")]
    [InlineData("local u = XvGame.Unit.New() u.Target = XvGame.Hero.New() u.Target = 3", "XvGame.Unit.Target: bad argument #2 (XvGame.Unit expected, got number)")]
    [InlineData("local u = XvGame.Unit.New() u.Nope = 1", "XvGame.Unit: no writable member 'Nope'")]
    [InlineData("return XvGame.MathUtils.Greet(nil)", "XvGame.MathUtils.Greet: bad argument #1 (XvGame.Unit expected, got nil)")]
    public void WrongArgumentsNameTheMember(string code, string expected)
    {
        var e = Fails(code);
        Assert.Contains(expected, e.Message);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void ScriptThatDoesNotCompileNamesTheChunk()
    {
        var e = Assert.Throws<LuaScriptException>(() => Lua.DoString("local = 1", "broken.lua"));
        Assert.Contains("broken.lua:1:", e.Message);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void MissingFunctionIsLoggedAndSkipped()
    {
        using var log = new LogCapture();
        Lua.Call("Nowhere.Nothing", 1);
        Assert.Null(Lua.Invoke<string>("Game.Missing"));
        Assert.Null(Lua.GetFunction("Also.Missing"));
        Assert.True(log.Contains("Lua function 'Nowhere.Nothing' does not exist"));
        Assert.True(log.Contains("Lua function 'Game.Missing' does not exist"));
    }

    [Fact]
    public void FailingFinalizerIsLoggedInsteadOfTakingTheProcessDown()
    {
        using var log = new LogCapture();
        Lua.DoString("""
            local p = newproxy(true)
            local mt = getmetatable(p)
            mt.__gc = function() error('finalizer boom') end
            mt.__tostring = function() return 'proxy' end
            assert(getmetatable(p).__gc ~= nil and tostring(p) == 'proxy')
            local q = newproxy(p) -- shares the guarded metatable
            p, q = nil, nil
            """, "gc.lua");
        Lua.CollectGarbage();
        Assert.True(log.Contains("finalizer failed: gc.lua:3: finalizer boom"));
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void ScriptErrorFromHostCallCarriesMessageAndTraceback()
    {
        Lua.DoString("Game = { Boom = function(a) local t = nil return t.x + a end }", "game.lua");
        var e = Assert.Throws<LuaScriptException>(() => Lua.Call("Game.Boom", 1));
        Assert.Contains("game.lua:1:", e.Message);
        Assert.Contains("attempt to index", e.Message);
        Assert.Contains("game.lua", e.LuaTraceback);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void StateClosedFromInsideAScriptClosesWhenTheCallReturns()
    {
        StateCloser.Target = Lua;
        Lua.DoString("function endGame() XvGame.StateCloser.CloseNow() after = 'still running' end");
        var e = Assert.Throws<LuaScriptException>(() => Lua.Call("endGame"));
        Assert.Contains("closed during this call", e.Message);
        Assert.True(Lua.IsClosed);
        StateCloser.Target = null;
    }

    [Fact]
    public void HandlesBecomeInvalidWhenTheStateCloses()
    {
        var t = Lua.CreateTable();
        t.Set("a", 1);
        Assert.True(t.IsValid);
        Lua.Dispose();
        Assert.False(t.IsValid);
        Assert.Throws<ObjectDisposedException>(() => t.Get<double>("a"));
        t.Dispose();
    }

    [Fact]
    public void NullKeyFromTheHostIsAnExceptionNotAnAbort()
    {
        using var t = Lua.CreateTable();
        Assert.Throws<ArgumentNullException>(() => t.Set<double>(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Lua.SetGlobal<double>(null!, 1));
        Assert.Equal(2d, Eval("return 1 + 1"));
    }
}
