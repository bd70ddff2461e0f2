/*
 * Checks which bound members have a generated entry and that calls through those entries convert
 * arguments, results and errors as expected. EntryOf reads the entry pointer from the registry,
 * where zero stands for a member that stays on the compiled path. The other tests run script text
 * through Eval and Fails. Those that provoke errors then make an ordinary call on the same state,
 * because a failure must not leave it unusable.
 */
using Scripting.Binding;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>Members called through the entries the build-time generator writes for them.</summary>
public sealed class GeneratedEntryTests : ScriptTest
{
    /// <summary>
    /// Looks the member up by name in the class binding, then uses its id to fetch the registered
    /// entry. Single throws unless exactly one listed item has the name, so the overloads of
    /// Describe have to share one item for the tests below to work.
    /// </summary>
    private static IntPtr EntryOf(Type type, string name, bool getter)
    {
        var binding = ClassBinding.Of(type);
        var list = getter ? binding.Getters : binding.Statics;
        return MemberRegistry.Get(list.Single(m => m.Name == name).Id).Entry;
    }

    [Theory]
    [InlineData(typeof(MathUtils), "Add", false)]
    [InlineData(typeof(MathUtils), "Explode", false)]
    [InlineData(typeof(MathUtils), "Pad", false)]
    [InlineData(typeof(GlobalThing), "Twice", false)]
    [InlineData(typeof(Hero), "Level", true)]
    [InlineData(typeof(MathUtils), "Pick", false)]
    [InlineData(typeof(MathUtils), "SumOf", false)]
    [InlineData(typeof(Hero), "Rank", true)]
    public void Members_over_numbers_booleans_and_texts_get_a_generated_entry(Type type, string name, bool getter) =>
        Assert.NotEqual(IntPtr.Zero, EntryOf(type, name, getter));

    /// <summary>
    /// Each row has a different trait: Describe is overloaded, Scale returns a Vector3, TryParse
    /// has an out parameter and Sum has a default value. Taking a Vector3 is not enough to land
    /// here, since SumOf does that and has an entry.
    /// </summary>
    [Theory]
    [InlineData(typeof(MathUtils), "Describe", false)]
    [InlineData(typeof(MathUtils), "Scale", false)]
    [InlineData(typeof(MathUtils), "TryParse", false)]
    [InlineData(typeof(MathUtils), "Sum", false)]
    public void Overloads_and_other_types_keep_the_compiled_path(Type type, string name, bool getter) =>
        Assert.Equal(IntPtr.Zero, EntryOf(type, name, getter));

    [Fact]
    public void Generated_entries_read_their_arguments_and_push_their_results_as_the_binder_does()
    {
        Assert.Equal(5.5, Eval("return XvGame.MathUtils.Add(2, 3.5)"));
        Assert.Equal("   ab", Eval("return XvGame.MathUtils.Pad('ab', 5)"));
        Assert.Equal(42.0, Eval("return GlobalThing.Twice(21)"));
        // Writes Level and reads it back, so the setter is exercised together with the getter.
        Assert.Equal(3.0, Eval("local h = XvGame.Hero.New() h.Level = 3 return h.Level"));
    }

    [Fact]
    public void A_failing_member_gives_a_catchable_script_error_with_its_message_and_the_state_keeps_working()
    {
        // The match returns just the expected words, so any prefix in front of the exception's
        // message does not matter.
        Assert.Equal("exploded: why", Eval("""
            local ok, e = pcall(XvGame.MathUtils.Explode, "why")
            assert(not ok)
            return (tostring(e):match("exploded: why"))
            """));
        var bad = Fails("return XvGame.MathUtils.Add(1, 'x')");
        Assert.Contains("bad argument #2", bad.Message);
        // Only the member's name is checked for a nil text, not the wording of the reason.
        var nil = Fails("return XvGame.MathUtils.Pad(nil, 1)");
        Assert.Contains("MathUtils.Pad", nil.Message);
        Assert.Equal(3.0, Eval("return XvGame.MathUtils.Add(1, 2)"));
        Assert.Equal(1.0, Eval("local h = XvGame.Hero.New() return h.Level"));
    }

    /// <summary>
    /// The rows pin the conversions: nil counts as false, the text '2.5' is accepted as a number,
    /// and 8.9 reaches an int parameter as 8, so Halve gives 4. Vector fields that are absent count
    /// as 0. They are read without metatables: the last row gives 1, where following __index for y
    /// would give 6.
    /// </summary>
    [Theory]
    [InlineData("return XvGame.MathUtils.Pick(true, 1, 2)", 1.0)]
    [InlineData("return XvGame.MathUtils.Pick(false, 1, 2)", 2.0)]
    [InlineData("return XvGame.MathUtils.Pick(nil, 1, 2)", 2.0)]
    [InlineData("return XvGame.MathUtils.Add('2.5', 1)", 3.5)]
    [InlineData("return XvGame.MathUtils.Add(0, 0)", 0.0)]
    [InlineData("return XvGame.MathUtils.Halve(8.9)", 4.0)]
    [InlineData("local h = XvGame.Hero.New() h.Level = 7 return h.Rank", 7.0)]
    [InlineData("return XvGame.MathUtils.SumOf({ x = 1, y = 2, z = 3 }, 2)", 12.0)]
    [InlineData("return XvGame.MathUtils.SumOf({ y = 2 }, 1)", 2.0)]
    [InlineData("return XvGame.MathUtils.SumOf(setmetatable({ x = 1 }, { __index = { y = 5 } }), 1)", 1.0)]
    public void Entries_over_numbers_and_booleans_read_arguments_as_the_binder_does(string code, double expected) =>
        Assert.Equal(expected, Convert.ToDouble(Eval(code)));

    /// <summary>
    /// The limits of those conversions: a number is not accepted as a boolean although nil is, and
    /// a vector must be a table although it may be empty. That is why SumOf({}, 'k') complains
    /// about argument 2 and not about the vector.
    /// </summary>
    [Theory]
    [InlineData("return XvGame.MathUtils.Add(nil, 1)", "bad argument #1")]
    [InlineData("return XvGame.MathUtils.Add(1, {})", "bad argument #2")]
    [InlineData("return XvGame.MathUtils.Pick(1, 1, 2)", "bad argument #1")]
    [InlineData("return XvGame.MathUtils.Halve(3)", "odd: 3")]
    [InlineData("return XvGame.MathUtils.SumOf(5, 1)", "Vector3 table")]
    [InlineData("return XvGame.MathUtils.SumOf(nil, 1)", "Vector3 table")]
    [InlineData("return XvGame.MathUtils.SumOf({ x = 1, z = 'a' }, 1)", "field 'z' must be a number, got string")]
    [InlineData("return XvGame.MathUtils.SumOf({}, 'k')", "bad argument #2")]
    [InlineData("local h = XvGame.Hero.New() h.Level = 0 return h.Rank", "no rank yet")]
    public void Entries_over_numbers_and_booleans_fail_with_a_catchable_error_and_the_state_keeps_working(string code, string message)
    {
        Assert.Contains(message, Fails(code).Message);
        // Runs the same code again under pcall to show that a script can catch the error. The
        // plain flag of find keeps the message from being read as a pattern, and the expression
        // yields the message only if the call failed and the text was found.
        Assert.Equal(message, Eval($"local ok, e = pcall(function() {code} end) return not ok and tostring(e):find(\"{message}\", 1, true) and \"{message}\""));
        Assert.Equal(3.0, Eval("return XvGame.MathUtils.Add(1, 2)"));
        // A new Hero starts at Level 1, so its Rank is 1 even after the row that set another
        // hero's Level to 0.
        Assert.Equal(1.0, Eval("return XvGame.Hero.New().Rank"));
    }

    // Through __index a getter always gets its own object; called bare it answers with the error mark.
    [Theory]
    [InlineData("{}", "Hero object was expected")]
    [InlineData("nil", "called on nil")]
    public void A_generated_getter_called_on_something_else_reports_what_it_expected(string self, string message)
    {
        // Takes the getter straight out of the metatable to call it with a wrong self. No script
        // error is raised here: the call returns a userdata mark, and the reason has to be read
        // from LastErrorMessage.
        Assert.Equal("userdata", Eval($"return type(getmetatable(XvGame.Hero.New()).getters.Level({self}))"));
        Assert.Contains(message, Lua.LastErrorMessage);
        Assert.Equal(1.0, Eval("return XvGame.Hero.New().Level"));
    }
}
