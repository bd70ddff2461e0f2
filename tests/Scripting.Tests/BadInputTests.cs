/*
 * Drives the script host with wrong arguments, out-of-range numbers, broken chunks, failing
 * finalizers and closed states, and checks that each one ends in a readable error or log entry and
 * not in a crash. The inherited Fails runs a chunk that has to fail and hands back the exception,
 * while Eval returns a chunk's result. Many tests finish by evaluating 1 + 1, which shows that the
 * Lua state is still usable after the failure. The tests at the end close the state itself and
 * look at what calls and handles do then.
 */
using Engine.Tests;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// StateCloser.Target is static and so shared by the whole process.
/// </summary>
[Collection(Engine.Tests.ProcessWideCollection.Name)]
public sealed class BadInputTests : ScriptTest
{
    /// <summary>
    /// Argument numbers count what Lua passes. In a static call the first value is #1; in
    /// u:Rename(nil) or u.Hp = 'lots' the object itself is #1, so the bad value is #2. Writing
    /// u.Damage(5) with a dot puts 5 in the object's place, hence the message about being called on
    /// a number.
    /// </summary>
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
    [InlineData("return XvGame.MathUtils.Len(nil)", "XvGame.MathUtils.Len: bad argument #1 (string expected, got nil)")]
    [InlineData("return XvGame.MathUtils.Len()", "XvGame.MathUtils.Len: bad argument #1 (string expected, got nil)")]
    [InlineData("return XvGame.MathUtils.Lookup(nil)", "XvGame.MathUtils.Lookup: bad argument #1 (string expected, got nil)")]
    [InlineData("return XvGame.MathUtils.Pad(nil, 3)", "XvGame.MathUtils.Pad: bad argument #1 (string expected, got nil)")]
    [InlineData("local u = XvGame.Unit.New() return u:Rename(nil)", "XvGame.Unit.Rename: bad argument #2 (string expected, got nil)")]
    public void Wrong_arguments_name_the_member(string code, string expected)
    {
        var e = Fails(code);
        Assert.Contains(expected, e.Message);
        // These are the runtime's own phrases for null failures. Seeing one would mean that the
        // bad value got past the argument check and into the member or the binder.
        Assert.DoesNotContain("Object reference", e.Message);
        Assert.DoesNotContain("Value cannot be null", e.Message);
        // An error that left the Lua stack unbalanced or the state broken would show up in this
        // next evaluation.
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    /// <summary>
    /// Numbers outside an integer parameter's range are refused where they are read, by every road a call takes
    /// (the flat C entry, the generated bodies, fields, enums), instead of wrapping or saturating into the member.
    /// </summary>
    [Theory]
    [InlineData("return XvGame.MathUtils.Halve(2^31)", "XvGame.MathUtils.Halve: bad argument #1 (int expected, got 2147483648, out of its range)")]
    [InlineData("return XvGame.MathUtils.Halve(-2^31 - 1)", "XvGame.MathUtils.Halve: bad argument #1 (int expected, got -2147483649, out of its range)")]
    [InlineData("return XvGame.MathUtils.Halve(0/0)", "XvGame.MathUtils.Halve: bad argument #1 (int expected, got nan, out of its range)")]
    [InlineData("return XvGame.MathUtils.Halve(1/0)", "XvGame.MathUtils.Halve: bad argument #1 (int expected, got inf, out of its range)")]
    [InlineData("return XvGame.MathUtils.Pad('a', 1e300)", "XvGame.MathUtils.Pad: bad argument #2 (int expected, got 1E+300, out of its range)")]
    [InlineData("return GlobalThing.Twice(-1e300)", "GlobalThing.Twice: bad argument #1 (int expected, got -1E+300, out of its range)")]
    [InlineData("local u = XvGame.Unit.New() return u:Damage(2^40)", "XvGame.Unit.Damage: bad argument #2 (int expected, got 1099511627776, out of its range)")]
    [InlineData("local u = XvGame.Unit.New() u.Hp = 2^40", "XvGame.Unit.Hp: bad argument #2 (int expected, got 1099511627776, out of its range)")]
    [InlineData("local u = XvGame.Unit.New() u.Kind = 2^31", "XvGame.Unit.Kind: bad argument #2 (int expected, got 2147483648, out of its range)")]
    public void Numbers_outside_an_integer_parameters_range_are_refused_by_member_and_argument(string code, string expected)
    {
        // The limits are tested one step beyond: an int ends at 2147483647 and -2147483648, so
        // 2^31 and -2^31 - 1 are the nearest whole numbers to refuse. Lua numbers are doubles and
        // hold both exactly. NaN and the infinities fail the same check, and the enum property is
        // read as an int too.
        var e = Fails(code);
        Assert.Contains(expected, e.Message);
        // The refusal must come from the range check, not from a checked conversion whose
        // exception text leaked out.
        Assert.DoesNotContain("overflow", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Integers_in_range_still_cut_fractions_towards_zero_and_reach_the_ends_of_the_range()
    {
        // 4.9 is cut to 4 before halving; rounding would give 5.
        Assert.Equal(2d, Eval("return XvGame.MathUtils.Halve(4.9)"));
        // The lowest int, -2147483648, is accepted and its half is exact.
        Assert.Equal(-1073741824d, Eval("return XvGame.MathUtils.Halve(-2^31)"));
        // Cutting towards zero turns -1.5 into -1 and the result into -2. Rounding down would give
        // -2 and then -4.
        Assert.Equal(-2d, Eval("return GlobalThing.Twice(-1.5)"));
        // The argument is 1073741823, and its double, 2147483646, is one below the largest int, so
        // the result fits as well.
        Assert.Equal(2147483646d, Eval("return GlobalThing.Twice(2^30 - 1)"));
    }

    [Fact]
    public void A_class_bound_by_reflection_refuses_an_out_of_range_number_too()
    {
        // The class is bound at run time from its Type, so this covers the reflection road next to
        // the written-out bindings. The global is declared as object, yet the error names
        // XvGame.Opaque, which means members are found through the runtime type.
        Lua.Bind(typeof(Opaque), "XvGame");
        Lua.SetGlobal<object>("opaque", new Opaque());
        var e = Fails("opaque.Value = 2^31");
        Assert.Contains("XvGame.Opaque.Value: bad argument #2 (int expected, got 2147483648, out of its range)", e.Message);
        // The refused write must not have touched the property; 7 is the value it had before.
        Assert.Equal(7d, Eval("return opaque.Value"));
    }

    [Fact]
    public void Script_that_does_not_compile_names_the_chunk()
    {
        // The chunk name given to DoString becomes the prefix of the compile error, followed by
        // the line, here 1.
        var e = Assert.Throws<LuaScriptException>(() => Lua.DoString("local = 1", "broken.lua"));
        Assert.Contains("broken.lua:1:", e.Message);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void Missing_function_is_logged_and_skipped()
    {
        using var log = new LogCapture();
        // A missing function doesn't throw. Call just logs, Invoke logs and returns the default of
        // its result type, null for a string, and GetFunction returns null.
        Lua.Call("Nowhere.Nothing", 1);
        Assert.Null(Lua.Invoke<string>("Game.Missing"));
        Assert.Null(Lua.GetFunction("Also.Missing"));
        Assert.True(log.Contains("Lua function 'Nowhere.Nothing' does not exist"));
        Assert.True(log.Contains("Lua function 'Game.Missing' does not exist"));
    }

    /// <summary>
    /// Hostile finalizers: every way a script can reach a userdata's __gc. A failing one is logged when a
    /// collection (the host's, the script's or one an allocation started) runs it; nothing aborts the process.
    /// </summary>
    [Theory]
    [InlineData("proxy through getmetatable", """
        local p = newproxy(true)
        getmetatable(p).__gc = function() error('finalizer boom') end
        assert(getmetatable(p).__gc ~= nil)
        local q = newproxy(p) -- shares the guarded metatable
        p, q = nil, nil
        """)]
    [InlineData("proxy through debug.getmetatable", """
        local p = newproxy(true)
        debug.getmetatable(p).__gc = function() error('finalizer boom') end
        p = nil
        """)]
    [InlineData("rawset on what debug.getmetatable gives", """
        local p = newproxy(true)
        local mt = debug.getmetatable(p)
        rawset(mt, '__gc', function() error('finalizer boom') end)
        p = nil
        """)]
    [InlineData("debug.setmetatable on a plain proxy", """
        local mt = { __gc = function() error('finalizer boom') end }
        debug.setmetatable(newproxy(false), mt)
        """)]
    [InlineData("__gc added after debug.setmetatable", """
        local mt = {}
        local p = debug.setmetatable(newproxy(false), mt)
        mt.__gc = function() error('finalizer boom') end
        assert(getmetatable(p) == mt and debug.getmetatable(p) == mt)
        p = nil
        """)]
    [InlineData("collection started by an allocation", """
        for i = 1, 2000 do
          local p = newproxy(true)
          debug.getmetatable(p).__gc = function() error('finalizer boom') end
        end
        local t = {} for i = 1, 20000 do t[i] = { i } end
        """)]
    [InlineData("collectgarbage from the script", """
        local p = newproxy(true)
        debug.getmetatable(p).__gc = function() error('finalizer boom') end
        p = nil
        collectgarbage()
        """)]
    public void FailingFinalizerIsLoggedInsteadOfTakingTheProcessDown(string what, string code)
    {
        // Capture has to start before the chunk runs: in the rows that allocate heavily or call
        // collectgarbage, finalizers can already fail inside DoString.
        using var log = new LogCapture();
        Lua.DoString(code, "gc.lua");
        // The other rows only leave garbage behind, and this full collection is what runs their
        // finalizers.
        Lua.CollectGarbage();
        // Pushing a string allocates in the state while no script is running, which is another
        // moment when Lua may step its collector. An error raised there has no script call around
        // it to catch it.
        Lua.SetGlobal("pushed", new string('x', 1000));
        // The log names the chunk in which the finalizer was written. The row's label is the
        // assertion message, so a failure tells which road broke.
        Assert.True(log.Contains("finalizer failed: gc.lua:"), what);
        Assert.True(log.Contains("finalizer boom"), what);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Theory]
    [InlineData("local u = XvGame.Unit.New() getmetatable(u).__gc = function() error('boom') end")]
    [InlineData("local u = XvGame.Unit.New() debug.getmetatable(u).__gc = function() error('boom') end")]
    [InlineData("local u = XvGame.Unit.New() debug.setmetatable(u, { __gc = function() error('boom') end })")]
    [InlineData("local u = XvGame.Unit.New() debug.setmetatable(u, nil)")]
    public void Host_objects_keep_their_own_finalizer(string code)
    {
        // Each row takes a different road to the metatable of a host object: assigning the field
        // through either getter, swapping the table, or removing it. All are refused, since
        // without that finalizer the host would not learn that a script let go of the object.
        var e = Fails(code);
        Assert.Contains("cannot be replaced", e.Message);
        // The host's own finalizer still releases what the scripts let go.
        Lua.DoString("u = XvGame.Unit.New('kept') u.Hp = 3");
        Assert.True(Lua.ObjectCount > 0);
        Lua.DoString("u = nil");
        // The order matters: dropping the global makes the userdata garbage, the collection runs
        // its finalizer, and only ReleaseCollectedObjects takes the object out of the host's
        // count.
        Lua.CollectGarbage();
        Lua.ReleaseCollectedObjects();
        Assert.Equal(0, Lua.ObjectCount);
        // The class name is still readable from a new object's metatable, so the refused attempts
        // left that table in place.
        Assert.Equal("XvGame.Unit", Eval("return getmetatable(XvGame.Unit.New()).__name"));
    }

    [Fact]
    public void Script_error_from_host_call_carries_message_and_traceback()
    {
        Lua.DoString("Game = { Boom = function(a) local t = nil return t.x + a end }", "game.lua");
        // Indexing the nil local fails inside a function that the host called, not in a chunk
        // being loaded. The message still carries chunk and line, and the traceback travels in its
        // own property.
        var e = Assert.Throws<LuaScriptException>(() => Lua.Call("Game.Boom", 1));
        Assert.Contains("game.lua:1:", e.Message);
        Assert.Contains("attempt to index", e.Message);
        Assert.Contains("game.lua", e.LuaTraceback);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void State_closed_from_inside_a_script_closes_when_the_call_returns()
    {
        // The script can only reach the state through this static, so it must be set before
        // endGame runs.
        StateCloser.Target = Lua;
        Lua.DoString("function endGame() XvGame.StateCloser.CloseNow() after = 'still running' end");
        // The close is asked for while endGame is still on the Lua stack. The host's call then
        // throws instead of returning normally, and the state counts as closed by the time the
        // exception arrives.
        var e = Assert.Throws<LuaScriptException>(() => Lua.Call("endGame"));
        Assert.Contains("closed during this call", e.Message);
        Assert.True(Lua.IsClosed);
        // Statics outlive the test, so this keeps later tests from seeing a closed state.
        StateCloser.Target = null;
    }

    [Fact]
    public void Handles_become_invalid_when_the_state_closes()
    {
        var t = Lua.CreateTable();
        t.Set("a", 1);
        Assert.True(t.IsValid);
        Lua.Dispose();
        Assert.False(t.IsValid);
        // A handle that outlives its state must refuse access, since the table it refers to is
        // gone.
        Assert.Throws<ObjectDisposedException>(() => t.Get<double>("a"));
        // Disposing such a handle must still be harmless, because owners often release handles
        // after the state.
        t.Dispose();
    }

    [Fact]
    public void Null_key_from_the_host_is_an_exception_not_an_abort()
    {
        using var t = Lua.CreateTable();
        // The null is caught on the host's side. Handed on to Lua as a nil key it would raise an
        // error outside a protected call, and Lua answers that by ending the process.
        Assert.Throws<ArgumentNullException>(() => t.Set<double>(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Lua.SetGlobal<double>(null!, 1));
        Assert.Equal(2d, Eval("return 1 + 1"));
    }
}
