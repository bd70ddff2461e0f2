namespace GameHost.Framework.Bundles;

/// <summary>
/// Deferred counting. A load or an unload changes its own record's count at once, but what it passes on to the
/// records below waits in the graph (<see cref="BundleRecordGraph{TRecord, TSelf}.Deferred"/>) until a count that
/// could be reached is read or set, a record gives back what it passed on, or stops passing counts on: then one walk
/// passes on every waiting change together, visiting each record below once however many loads reached it, with
/// the counts each record would have had, had every change passed on at once.
/// <para>
/// That holds because the graph below a waiting record cannot change while it waits. The cache fills only the
/// lists of the records it makes (and nothing made before them can reach those); a caller that reaches into a list
/// (<see cref="dependences"/>), or a record the cache finds in its tables without having made it, turns the graph
/// to counting at once, after passing on what waits. So a record made after every other waiting load was counted
/// is below none of them, and its count is read without a walk: loads issued one after another, each reading its
/// own count, never walk at all. A record's own waiting change never reaches itself again (a cycle back to the
/// record counting is not counted).
/// </para>
/// </summary>
public abstract partial class BundleRecord<TSelf, TGraph>
{
    // The graph that made the record (none for a record made by hand, which counts at once), and the number of the
    // record in the order the graph made them.
    internal TGraph? _owner;
    internal int _born;

    // Whether the record is in its graph's waiting list, and the change it has taken but not yet passed on.
    private bool _deferred;
    private int _deferredDelta;

    /// <summary>Makes the record the graph's, numbered after every record it made before.</summary>
    internal void Own(TGraph graph)
    {
        _owner = graph;
        _born = ++graph.Births;
    }

    /// <summary>The record takes the change now; what it passes on waits in the graph.</summary>
    private static void Defer(TGraph owner, TSelf record, int delta)
    {
        record._count = unchecked(record._count + delta);
        if (!record.PassesCounts) return;
        if (!record._deferred)
        {
            record._deferred = true;
            owner.Deferred.Add(record);
        }
        record._deferredDelta = unchecked(record._deferredDelta + delta);
        // Every record below a waiting one was made by now: the stamp is the last number given.
        if (!ReferenceEquals(owner.LatestDeferred, record))
        {
            owner.EarlierStamp = owner.LatestStamp;
            owner.LatestDeferred = record;
        }
        owner.LatestStamp = owner.Births;
    }

    /// <summary>Passes on what waits, unless no waiting change of another record can reach this one.</summary>
    private void SettleBefore()
    {
        var owner = _owner;
        if (owner is null || owner.Deferred.Count == 0) return;
        // Stamps only grow, so the latest other than this record's own is the latest or the one before it.
        var others = ReferenceEquals(owner.LatestDeferred, this) ? owner.EarlierStamp : owner.LatestStamp;
        if (_born > others) return;
        Settle(owner);
    }

    /// <summary>Passes on what waits in the record's graph.</summary>
    protected void SettleCounts()
    {
        if (_owner is { } owner) Settle(owner);
    }

    /// <summary>Passes on what waits and counts the graph's records at once from now on (the graph may change).</summary>
    internal void CountAtOnceFromNow()
    {
        if (_owner is { CountsAtOnce: false } owner) owner.CountAtOnce();
    }

    /// <summary>Every waiting change passed on, in one walk (per record, when a cycle lies below).</summary>
    internal static void Settle(TGraph owner)
    {
        var waiting = owner.Deferred;
        if (waiting.Count == 0) return;
        owner.LatestDeferred = null;
        owner.LatestStamp = owner.EarlierStamp = 0;
        var roots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(waiting);
        if (!CountByPathNumbers(roots, 0, deferred: true))
        {
            foreach (var root in roots)
            {
                var delta = root._deferredDelta;
                if (delta == 0) continue;
                root._count = unchecked(root._count - delta);
                CountNow(root, delta);
            }
        }
        foreach (var root in roots)
        {
            root._deferred = false;
            root._deferredDelta = 0;
        }
        waiting.Clear();
    }
}
