using Scripting.Binding;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>
/// A state installs every class with empty tables and fills a class on its first use from a script: whichever
/// access comes first (a static call, read or write, a constructor call, a member of an object the host handed
/// over, the class's metatable), the script sees what a filled class gives, and errors still name the script's line.
/// </summary>
public sealed class LazyClassTests : ScriptTest
{
    public LazyClassTests()
    {
        Lua.SetGlobal<object>("hero", new Hero { Level = 0 });
    }

    [Theory]
    [InlineData("return XvGame.MathUtils.Add(1, 2)", 3.0)]
    [InlineData("return XvGame.MathUtils.Version", 3.0)]
    [InlineData("return XvGame.MathUtils.Title", "math")]
    [InlineData("XvGame.MathUtils.Add = function() return 9 end return XvGame.MathUtils.Add(1, 2)", 9.0)]
    [InlineData("return XvGame.Unit('a', 3).Hp", 3.0)]
    [InlineData("return XvGame.Unit.New('b').Name", "b")]
    [InlineData("return tostring(XvGame.Hero)", "XvGame.Hero")]
    [InlineData("return XvGame.Hero.Motto()", "onward")]
    [InlineData("return type(XvGame.Hero.Created)", "number")]
    [InlineData("return getmetatable(XvGame.MathUtils).getters.Version ~= nil", true)]
    [InlineData("return getmetatable(XvGame.Hero).base == XvGame.Unit", true)]
    [InlineData("return hero:Speak()", "Hero hero level 0")]
    [InlineData("return hero.Level", 0.0)]
    [InlineData("hero.Level = 5 return hero.Level", 5.0)]
    [InlineData("return getmetatable(hero).methods.Speak ~= nil", true)]
    [InlineData("return rawget(XvGame, 'Hero') ~= nil and rawget(XvGame, 'Unit') ~= nil", true)]
    [InlineData("return VelmorFramework.Data.DeepThing.Where()", "deep")]
    [InlineData("return select(2, coroutine.resume(coroutine.create(function() return XvGame.Hero.Motto() .. hero:Speak() end)))", "onwardHero hero level 0")]
    [InlineData("return XvGame.UnitKind.Siege", 5.0)]
    public void The_first_use_of_a_class_sees_the_whole_class(string script, object expected) => Assert.Equal(expected, Eval(script));

    [Theory]
    [InlineData("local x = 1\nlocal r = hero.Rank", "XvGame.Hero.Rank: no rank yet")]
    [InlineData("local x = 1\nhero.Nope = 1", "XvGame.Hero: no writable member 'Nope'")]
    [InlineData("local x = 1\nXvGame.MathUtils.Nope = 1", "XvGame.MathUtils: no writable static member 'Nope'")]
    [InlineData("local x = 1\nXvGame.MathUtils.Explode('now')", "XvGame.MathUtils.Explode: exploded: now")]
    [InlineData("local x = 1\nXvGame.MathUtils()", "attempt to call a table value")]
    public void An_error_at_the_first_use_points_at_the_scripts_line(string script, string message)
    {
        var e = Fails(script);
        Assert.Contains(message, e.Message);
        Assert.Contains("test.lua:2:", e.Message);
    }

    [Fact]
    public void A_class_the_scripts_never_touch_is_installed_but_never_built()
    {
        Assert.True(Lua.IsBound(typeof(Sleeper)));
        Assert.Equal(3.0, Eval("return XvGame.MathUtils.Add(1, 2) + (rawget(XvGame, 'Sleeper') ~= nil and 0 or 100)"));
        Assert.Null(ClassBinding.Find(typeof(Sleeper)));
        Assert.Equal("awake", Eval("return XvGame.Sleeper.Wake()"));
        Assert.NotNull(ClassBinding.Find(typeof(Sleeper)));
    }
}
