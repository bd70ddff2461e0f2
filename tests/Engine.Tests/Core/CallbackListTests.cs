/*
 * Checks that a CallbackList stays compact when entries are removed and added again, and that a
 * walk stays correct when its callback changes and walks the same list.
 */
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

public sealed class CallbackListTests
{
    private sealed class Item : Component;

    [Fact]
    public void Enable_cycles_without_a_walk_do_not_grow_the_list()
    {
        var list = new CallbackList();
        var items = Enumerable.Range(0, 10).Select(_ => new Item()).ToArray();
        foreach (var item in items) list.Add(item);
        // If only a walk reclaimed removed slots, these cycles would leave about 10,010 of them.
        for (var cycle = 0; cycle < 10_000; cycle++)
        {
            list.Remove(items[cycle % 10]);
            list.Add(items[cycle % 10]);
        }
        Assert.Equal(10, list.Count);
        Assert.True(list.SlotCount < 200, $"{list.SlotCount} slots for 10 entries");
    }

    [Fact]
    public void A_walk_inside_a_walk_of_the_same_list_calls_every_entry_once_in_the_outer_walk()
    {
        var list = new CallbackList();
        var items = Enumerable.Range(0, 300).Select(_ => new Item()).ToArray();
        foreach (var item in items) list.Add(item);
        var outer = new List<Component>();
        var nested = false;
        list.ForEach(0, (c, _) =>
        {
            outer.Add(c);
            if (nested) return;
            // Set before the nested walk, so only the first outer call removes entries and walks
            // again.
            nested = true;
            // The first entry removes many of the others and walks the list again, as a notice handler might.
            for (var i = 100; i < 200; i++) list.Remove(items[i]);
            list.ForEach(0, static (_, _) => { });
        });
        // Entry 0 removes 100 to 199 before the outer walk reaches them, which leaves 0 to 99 and
        // then 200 to 299.
        Assert.Equal(items.Take(100).Concat(items.Skip(200)), outer);
    }
}
