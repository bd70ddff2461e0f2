/*
 * Checks the event bus that links senders to listeners through integer ids. The argument types of
 * the first listener on an id settle the form that later adds and sends must use, until the id has
 * no listeners left. A send calls the listeners on the sender's own stack, so results can be
 * asserted right after it and a listener's exception surfaces there. The test of the shared
 * instance needs a launch; the others work on a bus built directly, without an engine runtime.
 */
using GameHost.Framework;

namespace GameHost.Tests;

public class EventManagerTests
{
    /// <summary>
    /// xUnit builds a new test class object for each test, so listeners and the forms they fix
    /// cannot leak from one test into the next.
    /// </summary>
    private readonly EventManager _bus = new();

    [Fact]
    public void The_bus_is_one_instance_per_launch()
    {
        using var host = new HostFixture();
        var first = EventManager.Instance();
        Assert.Same(first, EventManager.Instance());
        // Relaunching disposes the runtime and creates another in the same process, so an instance
        // kept in a plain static for the life of the process would fail here.
        host.Relaunch();
        Assert.NotSame(first, EventManager.Instance());
    }

    [Fact]
    public void Listeners_run_at_once_in_registration_order_with_the_typed_arguments()
    {
        var calls = new List<string>();
        _bus.AddEventListener<float, string, bool>(EventId.InitProgress, (p, t, f) => calls.Add($"1:{p}:{t}:{f}"));
        _bus.AddEventListener<float, string, bool>(EventId.InitProgress, (p, t, f) => calls.Add($"2:{p}:{t}:{f}"));
        _bus.AddEventListener<long>(EventId.OnUpdateFile, n => calls.Add("bytes " + n));
        _bus.AddEventListener(EventId.DestroyHotLuaState, () => calls.Add("destroy"));
        // The id 100 lies outside the fixed ids 1 to 10: the bus takes a plain integer and needs
        // no prior declaration.
        _bus.AddEventListener<int, int, int, int>(100, (a, b, c, d) => calls.Add($"{a}{b}{c}{d}"));

        _bus.SendEvent(EventId.InitProgress, 0.5f, "text", true);
        // Five billion does not fit in an int, so the byte count has to travel as a long from
        // sender to listener.
        _bus.SendEvent(EventId.OnUpdateFile, 5_000_000_000L);
        _bus.SendEvent(EventId.DestroyHotLuaState);
        _bus.SendEvent(100, 1, 2, 3, 4);
        Assert.Equal(["1:0.5:text:True", "2:0.5:text:True", "bytes 5000000000", "destroy", "1234"], calls);
    }

    [Fact]
    public void A_handler_registered_twice_runs_twice_and_one_removal_leaves_one()
    {
        var count = 0;
        // The delegate is kept in a variable because removal has to be given the same handler that
        // was added; a second, identical lambda would be a different delegate.
        Action<long> handler = _ => count++;
        _bus.AddEventListener(EventId.SetTotalFileSize, handler);
        _bus.AddEventListener(EventId.SetTotalFileSize, handler);
        _bus.SendEvent(EventId.SetTotalFileSize, 1L);
        Assert.Equal(2, count);
        // One of the two entries goes, so the next send adds one call: 2 + 1 = 3.
        _bus.RemoveEventListener(EventId.SetTotalFileSize, handler);
        _bus.SendEvent(EventId.SetTotalFileSize, 1L);
        Assert.Equal(3, count);
    }

    [Fact]
    public void After_the_last_listener_is_removed_a_send_does_nothing_and_a_new_listener_of_any_form_works()
    {
        var count = 0;
        Action<long> handler = _ => count++;
        _bus.AddEventListener(EventId.OnUpdateFile, handler);
        _bus.RemoveEventListener(EventId.OnUpdateFile, handler);
        // Both the long form and the empty form are sent. Neither may throw, which shows that the
        // emptied id no longer remembers the form of its former listener.
        _bus.SendEvent(EventId.OnUpdateFile, 1L);
        _bus.SendEvent(EventId.OnUpdateFile);
        Assert.Equal(0, count);
        _bus.AddEventListener(EventId.OnUpdateFile, () => count += 10);
        _bus.SendEvent(EventId.OnUpdateFile);
        Assert.Equal(10, count);
    }

    [Fact]
    public void Sending_or_removing_on_an_id_without_listeners_leaves_it_free_for_a_listener_of_any_form()
    {
        // A send with three arguments to an unused id must not reserve that form, since the same
        // id takes a long listener below.
        _bus.SendEvent(EventId.InitProgress, 0.1f, "early", false);
        _bus.RemoveEventListener(EventId.CallFunc, () => { });
        var got = new List<string>();
        _bus.AddEventListener<int>(EventId.CallFunc, n => got.Add("int " + n));
        _bus.AddEventListener<long>(EventId.InitProgress, n => got.Add("long " + n));
        _bus.SendEvent(EventId.CallFunc, 3);
        _bus.SendEvent(EventId.InitProgress, 4L);
        Assert.Equal(["int 3", "long 4"], got);
    }

    [Fact]
    public void A_send_in_another_form_than_the_listeners_is_an_invalid_cast_and_calls_nothing()
    {
        var count = 0;
        _bus.AddEventListener<float, string, bool>(EventId.InitProgress, (_, _, _) => count++);
        // The literal 5L selects the single-long form while the id holds a three-argument
        // delegate. The cast fails before a listener is reached, so the count stays 0.
        Assert.Throws<InvalidCastException>(() => _bus.SendEvent(EventId.InitProgress, 5L));
        Assert.Throws<InvalidCastException>(() => _bus.SendEvent(EventId.InitProgress));
        Assert.Equal(0, count);
    }

    [Fact]
    public void Adding_a_listener_of_another_form_to_an_id_is_an_error()
    {
        _bus.AddEventListener<long>(EventId.OnUpdateFile, _ => { });
        // No widening from int to long applies between listener forms. Assert.Throws also wants
        // exactly ArgumentException, not a subclass of it.
        Assert.Throws<ArgumentException>(() => _bus.AddEventListener<int>(EventId.OnUpdateFile, _ => { }));
    }

    /// <summary>
    /// The casts and explicit type arguments pick the overload, as a bare null carries no type to
    /// infer from. Both adding and removing must reject null, even though id 1 has no listeners
    /// here.
    /// </summary>
    public static TheoryData<Action<EventManager>> NullHandlerCalls() => new()
    {
        bus => bus.AddEventListener(1, (Action)null!),
        bus => bus.AddEventListener<int>(1, null!),
        bus => bus.AddEventListener<int, string>(1, null!),
        bus => bus.AddEventListener<int, string, bool>(1, null!),
        bus => bus.AddEventListener<int, string, bool, long>(1, null!),
        bus => bus.RemoveEventListener(1, (Action)null!),
        bus => bus.RemoveEventListener(1, (Action<object>)null!),
        bus => bus.RemoveEventListener<float, string, bool>(1, null!),
    };

    [Theory]
    [MemberData(nameof(NullHandlerCalls))]
    public void A_null_handler_is_an_error(Action<EventManager> call)
    {
        // ThrowsAny admits subclasses, so the message is what pins the error. ArgumentException
        // appends the parameter name to its message when given one, hence equality holds only
        // without it.
        var e = Assert.ThrowsAny<ArgumentException>(() => call(_bus));
        Assert.Equal("Event handler cannot be null", e.Message);
    }

    [Fact]
    public void A_failing_listener_reaches_the_sender_and_the_later_ones_do_not_run()
    {
        var later = false;
        // The failing listener is registered first, because with the order reversed the later flag
        // would be set before the exception.
        _bus.AddEventListener(EventId.DestroyHotLuaState, () => throw new InvalidOperationException("boom"));
        _bus.AddEventListener(EventId.DestroyHotLuaState, () => later = true);
        Assert.Throws<InvalidOperationException>(() => _bus.SendEvent(EventId.DestroyHotLuaState));
        Assert.False(later);
    }

    [Fact]
    public void OnReset_forgets_every_listener()
    {
        var count = 0;
        _bus.AddEventListener(EventId.DestroyHotLuaState, () => count++);
        _bus.OnReset();
        _bus.SendEvent(EventId.DestroyHotLuaState);
        Assert.Equal(0, count);
    }

    [Fact]
    public void The_fixed_ids_have_their_values()
    {
        // The comparison is positional: 1 belongs to InitProgress and 10 to CallFunc, so swapping
        // two ids fails even if the set of values stays the same.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10],
            new[] { EventId.InitProgress, EventId.SetLoadingInfo, EventId.OnUpdateFile, EventId.SetTotalFileSize, EventId.DestroyHotLuaState,
                    EventId.CopyFiles, EventId.StartCopy, EventId.CopyFinish, EventId.VmsRecv, EventId.CallFunc });
    }
}
