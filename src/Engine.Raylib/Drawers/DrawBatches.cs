using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// A camera's items in drawing order, gathered into batches that one instanced draw can make: items whose drawer
/// gives them equal <see cref="InstanceKey"/>s (and equal culling). Among opaque items of one queue and sorting
/// order, which depth alone sorts out, a batch takes every item of its key and is drawn where its first one
/// stood; transparent items, which blend over what is drawn before them, join a batch only while they follow
/// one another, so the order of what they cover is kept. Items with no key are batches of one.
/// </summary>
internal sealed class DrawBatches
{
    private readonly List<Batch> _batches = new();
    private readonly List<int> _batchOf = new();
    private readonly List<RenderItem> _ordered = new();
    private readonly Dictionary<GroupKey, int> _open = new();

    /// <summary>The batches of the last <see cref="Plan"/>, in drawing order (a list, so that a pass over them makes no enumerator object).</summary>
    public List<Batch> Batches => _batches;

    /// <summary>A batch's items, in their drawing order.</summary>
    public ReadOnlySpan<RenderItem> Items(in Batch batch) => CollectionsMarshal.AsSpan(_ordered).Slice(batch.Start, batch.Count);

    public void Plan(List<RenderItem> items, RenderKindDrawers drawers)
    {
        _batches.Clear();
        _batchOf.Clear();
        _open.Clear();
        var run = (Transparent: false, Queue: int.MinValue, Order: int.MinValue);
        var joinable = -1;
        foreach (var item in items)
        {
            var drawer = drawers.For(item.Renderer);
            var itemRun = (item.IsTransparent, item.Queue, item.Renderer.SortingOrder);
            if (itemRun != run)
            {
                run = itemRun;
                _open.Clear();
                joinable = -1;
            }
            if (drawer is null || !TryKey(drawer, item, out var key))
            {
                _batchOf.Add(Start(drawer, default, keyed: false));
                joinable = -1;
                continue;
            }
            var group = new GroupKey(drawer, key, drawer.DrawsBothSides(item));
            int batch;
            if (item.IsTransparent)
            {
                batch = joinable >= 0 && _batches[joinable].Group == group ? joinable : Start(drawer, group, keyed: true);
                joinable = batch;
            }
            else if (!_open.TryGetValue(group, out batch))
            {
                batch = Start(drawer, group, keyed: true);
                _open[group] = batch;
            }
            _batches[batch] = _batches[batch] with { Count = _batches[batch].Count + 1 };
            _batchOf.Add(batch);
        }
        // Each batch's items side by side, in the order they came.
        var start = 0;
        for (var b = 0; b < _batches.Count; b++)
        {
            var count = _batches[b].Keyed ? _batches[b].Count : 1;
            _batches[b] = _batches[b] with { Start = start, Count = 0 };
            start += count;
        }
        _ordered.Clear();
        CollectionsMarshal.SetCount(_ordered, items.Count);
        var ordered = CollectionsMarshal.AsSpan(_ordered);
        for (var i = 0; i < items.Count; i++)
        {
            var b = _batchOf[i];
            var batch = _batches[b];
            ordered[batch.Start + batch.Count] = items[i];
            _batches[b] = batch with { Count = batch.Count + 1 };
        }
    }

    private int Start(IRenderKindDrawer? drawer, GroupKey group, bool keyed)
    {
        _batches.Add(new Batch(drawer, group, keyed, 0, 0));
        return _batches.Count - 1;
    }

    // A drawer whose key fails is the item's own fault: it is drawn alone, where its drawing reports it.
    private static bool TryKey(IRenderKindDrawer drawer, in RenderItem item, out InstanceKey key)
    {
        try
        {
            return drawer.TryInstanceKey(item, out key);
        }
        catch (Exception)
        {
            key = default;
            return false;
        }
    }

    /// <summary>What the items of one batch share: their drawer, key and culling.</summary>
    public readonly record struct GroupKey(IRenderKindDrawer? Drawer, InstanceKey Key, bool BothSides);

    /// <summary>One batch: its drawer and key (none for an item drawn alone) and where its items are.</summary>
    public readonly record struct Batch(IRenderKindDrawer? Drawer, GroupKey Group, bool Keyed, int Start, int Count);
}
