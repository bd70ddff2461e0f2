/*
 * Checks how classes, values, functions and errors cross between the host and Lua. Tests put host
 * objects into globals or call bound classes such as XvGame.Unit from a chunk, then compare the
 * chunk's results or the host object's state. Numbers come back as doubles, which is why whole
 * results are written as 41d or 3d. The later tests cover errors in both directions and the
 * lifetime of host objects, where a Lua collection only queues an object and a separate release
 * step on the host lets it go.
 */
using System.Numerics;
using Engine.Core;
using Scripting.Handles;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>
/// The tests write to static members such as MathUtils.Version and MathUtils.Keep, so they must not
/// run alongside other classes of the collection.
/// </summary>
[Collection(Engine.Tests.ProcessWideCollection.Name)]
public sealed class BindingTests : ScriptTest
{
    [Fact]
    public void Static_method_with_numbers() => Assert.Equal(5.5, Eval("return XvGame.MathUtils.Add(2, 3.5)"));

    /// <summary>
    /// Overloads are told apart by the Lua type of the argument. A whole number picks the int
    /// overload although Lua holds it as a double, and True has a capital because .NET formats the
    /// bool.
    /// </summary>
    [Theory]
    [InlineData("return XvGame.MathUtils.Describe(3)", "int:3")]
    [InlineData("return XvGame.MathUtils.Describe('x')", "string:x")]
    [InlineData("return XvGame.MathUtils.Describe(true)", "bool:True")]
    [InlineData("return XvGame.MathUtils.Describe(XvGame.Unit.New('bob'))", "unit:bob")]
    public void Overload_chosen_by_lua_type(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Sum(1) is 11 because the missing second argument takes its default of 10; with both given, 1
    /// + 2 = 3. Count returns the number of arguments of the overload that was picked.
    /// </summary>
    [Theory]
    [InlineData("return XvGame.MathUtils.Count()", 0d)]
    [InlineData("return XvGame.MathUtils.Count(1)", 1d)]
    [InlineData("return XvGame.MathUtils.Count(1, 2)", 2d)]
    [InlineData("return XvGame.MathUtils.Sum(1)", 11d)]
    [InlineData("return XvGame.MathUtils.Sum(1, 2)", 3d)]
    public void Overload_chosen_by_count_and_optional_arguments(string code, double expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Out_and_ref_results_come_back_as_extra_returns()
    {
        var r = Lua.DoString("""
            local ok, v = XvGame.MathUtils.TryParse("41")
            local bad, w = XvGame.MathUtils.TryParse("x")
            local d = XvGame.MathUtils.Twice(21)
            return ok, v, bad, w, d
            """);
        // The method's own result comes first and the out value after it. A failed parse still
        // returns both, false and 0, so the script's locals stay aligned. Twice hands its ref
        // value back as the first result.
        Assert.Equal(new object?[] { true, 41d, false, 0d, 42d }, r);
    }

    [Fact]
    public void Static_fields_properties_and_constants()
    {
        // The static may hold a value from another test, so it is set here before the script reads
        // it.
        MathUtils.Version = 3;
        var r = Lua.DoString("""
            local before = XvGame.MathUtils.Version
            XvGame.MathUtils.Version = 9
            return before, XvGame.MathUtils.Title
            """);
        Assert.Equal(new object?[] { 3d, "math" }, r);
        Assert.Equal(9, MathUtils.Version);
        // The property was readable just above; only writing is refused, and the message speaks of
        // a static member.
        Assert.Contains("no writable static member 'Title'", Fails("XvGame.MathUtils.Title = 'x'").Message);
    }

    [Fact]
    public void Constructors_fields_and_properties()
    {
        var r = Lua.DoString("""
            local u = XvGame.Unit.New("ann", 30)
            u.Hp = u.Hp + 5
            u.Speed = 2.25
            u.Name = u.Name .. "!"
            local v = XvGame.Unit()
            return u.Hp, u.Speed, u.Name, u:Damage(10), v.Name, u.ReadOnlyValue
            """);
        // Return values are evaluated from left to right: Hp is read as 30 + 5 = 35 before
        // Damage(10) lowers it and returns 25. Calling the class directly, as in XvGame.Unit(),
        // constructs an object just as New does, here with the default name.
        Assert.Equal(new object?[] { 35d, 2.25, "ann!", 25d, "unit", 42d }, r);
        Assert.Contains("no writable member 'ReadOnlyValue'", Fails("local u = XvGame.Unit.New() u.ReadOnlyValue = 1").Message);
    }

    [Fact]
    public void Enum_field_set_from_number()
    {
        var unit = new Unit();
        Lua.SetGlobal("unit", unit);
        // k is read between the two assignments, so it holds Siege, 5, while the property ends as
        // 2. This shows that an enum can be set from a named constant as well as from a bare
        // number.
        var r = Lua.DoString("unit.Kind = XvGame.UnitKind.Siege local k = unit.Kind unit.Kind = 2 return k, XvGame.UnitKind.Melee");
        Assert.Equal(UnitKind.Ranged, unit.Kind);
        Assert.Equal(new object?[] { 5d, 1d }, r);
    }

    [Fact]
    public void Inheritance_gives_base_members_and_overrides()
    {
        var r = Lua.DoString("""
            local h = XvGame.Hero.New()
            h.Level = 3
            h.Hp = 10
            return h:Speak(), h:Damage(4), h.Name, XvGame.Hero.Motto(), XvGame.Hero.Created
            """);
        // Speak mentions the level, which only the derived class knows, while Name and Hp show
        // that base members work on the same object. Damage(4) leaves 10 - 4 = 6.
        Assert.Equal(new object?[] { "Hero hero level 3", 6d, "hero", "onward", 0d }, r);
    }

    [Fact]
    public void Derived_object_passed_as_base_uses_its_own_class()
    {
        var hero = new Hero { Level = 7 };
        // The declared type is the base class. Level can only be found if the binding follows the
        // object's runtime class instead.
        Lua.SetGlobal<Unit>("u", hero);
        Assert.Equal("Hero hero level 7", Eval("return u:Speak()"));
        Assert.Equal(7d, Eval("return u.Level"));
    }

    [Fact]
    public void Host_object_keeps_identity_across_calls()
    {
        var unit = new Unit("same");
        Lua.SetGlobal("a", unit);
        MathUtils.Keep = unit;
        var r = Lua.DoString("""
            local b = XvGame.MathUtils.Keep
            return rawequal(a, b), rawequal(a, a:Self()), rawequal(a:Spawn("x"), a:Spawn("x"))
            """);
        // rawequal skips any __eq metamethod, so true means the very same userdata: an object
        // pushed twice is not wrapped twice. Spawn creates a new object on each call, so its two
        // results differ.
        Assert.Equal(new object?[] { true, true, false }, r);
        Assert.Same(unit, Eval("return a:Self()"));
        // The static would otherwise keep this unit alive beyond the test.
        MathUtils.Keep = null;
    }

    [Fact]
    public void Global_and_nested_namespaces()
    {
        // A class without a namespace sits directly among the globals; the second line goes
        // through one table for each namespace level.
        Assert.Equal(8d, Eval("return GlobalThing.Twice(4)"));
        Assert.Equal("deep", Eval("return VelmorFramework.Data.DeepThing.Where()"));
    }

    [Fact]
    public void A_value_table_picks_the_overload_of_its_own_type()
    {
        var r = Lua.DoString("""
            local m = XvGame.MathUtils
            return m.Shape(Vector2.New(1, 2)), m.Shape(Vector3.New(1, 2, 3)), m.Shape({ x = 1, y = 2, z = 3 })
            """);
        // The last table has no metatable, so its x, y and z fields alone must lead to the Vector3
        // overload.
        Assert.Equal(new object?[] { "Vector2", "Vector3", "Vector3" }, r);
    }

    [Fact]
    public void Value_types_cross_as_tables_with_shared_metatables()
    {
        var r = Lua.DoString("""
            local v = XvGame.MathUtils.Scale(Vector3.New(1, 2, 3), 2)
            local c = XvGame.MathUtils.Dim({ r = 1, g = 0.5, b = 0, a = 1 })
            local rect = XvGame.MathUtils.Grow(Rect.New(1, 1, 2, 2))
            local q = XvGame.MathUtils.Same(Quaternion.New(0, 0, 0, 1))
            return getmetatable(v) == Vector3, v.x, v.z, (v + v).y, getmetatable(c) == Color, c.g, rect.width, getmetatable(q) == Quaternion
            """);
        // Scale yields (2, 4, 6), so (v + v).y is 8. Dim halves green from 0.5 to 0.25 and Grow
        // widens the rectangle from 2 to 4. The metatable checks show that results share the
        // global Vector3, Color and Quaternion tables, which is what makes v + v work, even when
        // the input was a plain table.
        Assert.Equal(new object?[] { true, 2d, 6d, 8d, true, 0.25, 4d, true }, r);
    }

    [Fact]
    public void Vector_property_on_instance()
    {
        var unit = new Unit();
        Lua.SetGlobal("u", unit);
        Lua.DoString("u.Position = Vector3.New(4, 5, 6)");
        Assert.Equal(new Vector3(4, 5, 6), unit.Position);
        Assert.Equal(5d, Eval("return u.Position.y"));
    }

    [Fact]
    public void Bytes_cross_as_lua_strings()
    {
        // C# turns the doubled backslash into one, so Lua sees its own escape for a zero byte.
        // Length 3 shows that strings cross with their length and don't stop at that zero.
        var r = Lua.DoString("local s = XvGame.MathUtils.Reverse('a\\0b') return s, #s, XvGame.MathUtils.Length('xyz')");
        Assert.Equal(new object?[] { "b\0a", 3d, 3d }, r);
        Lua.SetGlobal("buf", new LuaByteBuffer([1, 2, 255]));
        // The byte 255 is not valid UTF-8 on its own, so it only survives if the buffer crosses as
        // raw bytes without text encoding.
        Assert.Equal(255d, Eval("return buf:byte(3)"));
    }

    [Fact]
    public void Arrays_cross_as_tables()
    {
        // The host array 1, 2, 3 becomes a sequence that starts at index 1, so t[3] is its last
        // element. Passing the table back gives the sum 6.
        Assert.Equal(new object?[] { 3d, 3d, 6d }, Lua.DoString("local t = XvGame.MathUtils.Range(3) return #t, t[3], XvGame.MathUtils.SumAll(t)"));
    }

    [Fact]
    public void Lua_function_becomes_typed_delegate()
    {
        Assert.Equal(49d, Eval("return XvGame.MathUtils.CallBack(function(x) return x * x end, 7)"));
        Assert.Equal("a-b", Eval("return XvGame.MathUtils.Join(function(a, b) return a .. '-' .. b end)"));
        using var f = (LuaFunction)Eval("return function(a, b) return a * b end")!;
        // Here the host makes the delegate itself from a function handle; above, the binder makes
        // it for a delegate parameter.
        Assert.Equal(12, f.ToDelegate<Func<int, int, int>>()(3, 4));
    }

    [Fact]
    public void Delegates_of_a_closed_state_do_nothing_and_return_the_default()
    {
        // A restart closes the state while the host's lists (button listeners, load callbacks) still hold them.
        var state = new LuaState();
        // A separate state is used, so it can be closed in mid-test while the inherited one stays
        // open. The global counter records which calls really reach Lua.
        state.DoString("calls = 0");
        // The body is pasted after the counting step, so an empty body gives a function that
        // returns nothing. The returned handle is turned into delegates of different shapes, with
        // and without a result.
        LuaFunction Counting(string body) => (LuaFunction)state.DoString("return function(...) calls = calls + 1 " + body + " end")[0]!;
        var action = Counting("").ToDelegate<Action>();
        var action1 = Counting("").ToDelegate<Action<int>>();
        var action2 = Counting("").ToDelegate<Action<int, string>>();
        var func0 = Counting("return 7").ToDelegate<Func<int>>();
        var func1 = Counting("return 'x'").ToDelegate<Func<int, string>>();
        var compiled = Counting("return 9").ToDelegate<Func<int, int, int>>();
        var compiledVoid = Counting("").ToDelegate<Action<int, int, int>>();
        action();
        Assert.Equal(9, compiled(1, 2));
        // Only action and compiled have been called so far, hence 2. The others are first called
        // after the state is closed.
        Assert.Equal(2d, state["calls"]);
        state.Dispose();

        // None of these may throw. The functions would have returned 7, 'x' and 9, so 0 and null
        // prove that the delegates give defaults without entering Lua.
        action();
        action1(1);
        action2(1, "a");
        Assert.Equal(0, func0());
        Assert.Null(func1(1));
        Assert.Equal(0, compiled(1, 2));
        compiledVoid(1, 2, 3);
    }

    [Fact]
    public void Tables_and_dynamic_values_reach_the_host()
    {
        Assert.Equal(2.5, Eval("return XvGame.MathUtils.Field({ speed = 2.5 }, 'speed')"));
        // A parameter of no fixed type receives a Lua number as a boxed double, even when it is
        // whole.
        Assert.Equal("Double", Eval("return XvGame.MathUtils.Kind(1)"));
        Assert.Equal("LuaTable", Eval("return XvGame.MathUtils.Kind({})"));
        Assert.Equal("null", Eval("return XvGame.MathUtils.Kind(nil)"));
    }

    [Fact]
    public void Unbound_object_is_opaque_but_keeps_identity()
    {
        var o = new Opaque();
        Lua.SetGlobal<object>("o", o);
        Assert.Same(o, Eval("return o"));
        // Without a binding the userdata has no members to index, so a script can only hold it and
        // hand it back.
        Assert.Contains("attempt to index", Fails("return o.Value").Message);
    }

    [Theory]
    [InlineData("null", typeof(NullReferenceException), "missing value")]
    [InlineData("overflow", typeof(OverflowException), "outside the range")]
    [InlineData("divide", typeof(DivideByZeroException), "divided by zero")]
    [InlineData("index", typeof(IndexOutOfRangeException), "index was outside its range")]
    [InlineData("cast", typeof(InvalidCastException), "wrong kind")]
    [InlineData("robot", typeof(InvalidCastException), "unit kind robot is not known")]
    public void A_fault_the_runtime_raised_is_told_in_the_binders_words(string kind, Type raised, string shown)
    {
        var e = Fails($"local u = XvGame.Unit.New()\nu:Fault('{kind}')");
        Assert.Contains("XvGame.Unit.Fault: ", e.Message);
        Assert.Contains(shown, e.Message);
        // The script sees the binder's wording, while the exception the runtime raised stays
        // available to the host through LastHostError.
        Assert.IsType(raised, Lua.LastHostError);
        // The robot row has the same exception type as the cast row, but its own message is the
        // one shown to the script, so the check that the original text is hidden can't apply to
        // it.
        if (kind != "robot") Assert.DoesNotContain(Lua.LastHostError!.Message, e.Message);
    }

    [Fact]
    public void Host_exception_becomes_script_error_with_its_message()
    {
        var e = Fails("local u = XvGame.Unit.New()\nu:Fail()");
        Assert.Contains("XvGame.Unit.Fail: bad unit state", e.Message);
        Assert.Contains("test.lua:2:", e.Message);
        Assert.IsType<ArgumentException>(Lua.LastHostError);

        // Inside pcall the host's exception is an ordinary Lua error: the chunk goes on and
        // returns false with the message, and nothing is thrown to the host.
        var caught = Lua.DoString("""
            local ok, err = pcall(XvGame.MathUtils.Explode, "now")
            return ok, err
            """);
        Assert.Equal(false, caught[0]);
        Assert.Contains("exploded: now", (string)caught[1]!);
        Assert.Equal(3d, Eval("return 1 + 2"));
    }

    [Fact]
    public void Script_error_in_callback_becomes_host_exception_with_its_message()
    {
        using var f = (LuaFunction)Eval("return function(x) error('callback broke on ' .. x) end")!;
        var d = f.ToDelegate<Func<int, int>>();
        // The error has no script caller to go to, since the host invoked the delegate, so it
        // surfaces as an exception with Lua's traceback attached.
        var e = Assert.Throws<LuaScriptException>(() => d(5));
        Assert.Contains("callback broke on 5", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);

        // the same error passing through a bound member reaches the outer script with both messages
        var outer = Fails("return XvGame.MathUtils.CallBack(function(x) error('inner ' .. x) end, 2)");
        Assert.Contains("XvGame.MathUtils.CallBack", outer.Message);
        Assert.Contains("inner 2", outer.Message);
    }

    [Fact]
    public void Object_released_after_script_drops_it_and_next_release()
    {
        // The unit is created in another method so that no local of this one keeps it alive when
        // the host's garbage collector runs below.
        var weak = Hold();
        Lua.DoString("held = nil");
        Lua.CollectGarbage();
        // Lua's collection only queues the release; the host's table still holds the object until
        // ReleaseCollectedObjects runs. Only after that can the weak reference die.
        Assert.Equal(1, Lua.PendingObjectReleases);
        Assert.Equal(1, Lua.ReleaseCollectedObjects());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.Equal(0, Lua.ObjectCount);
    }

    private WeakReference Hold()
    {
        var unit = new Unit("temp");
        Lua.SetGlobal("held", unit);
        Assert.Equal(1, Lua.ObjectCount);
        return new WeakReference(unit);
    }

    [Fact]
    public void Object_pushed_again_after_collection_gets_fresh_userdata()
    {
        var unit = new Unit("again");
        Lua.SetGlobal("held", unit);
        Lua.DoString("held = nil");
        Lua.CollectGarbage();
        // The object is pushed again after its old userdata was collected but before the queued
        // release is handled. That late release must not remove the entry of the new userdata, or
        // the lookups below would lose the object.
        Lua.SetGlobal("held", unit);
        Lua.ReleaseCollectedObjects();
        Assert.Same(unit, Eval("return held"));
        Assert.Equal("again", Eval("return held.Name"));
    }
}
