using Engine.UI;

namespace Engine.RaylibBackend;

/// <summary>
/// The GPU copy of each canvas batch, uploaded again only when the batch's version moved (its vertices or
/// indices changed). A batch not drawn for a whole frame gives its buffers back.
/// </summary>
internal sealed class UiBatchUploads : IDisposable
{
    private readonly Dictionary<CanvasBatch, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasBatch> _stale = new();
    private int _frame;

    /// <summary>Uploads made since the window opened.</summary>
    public int UploadCount { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        foreach (var (batch, entry) in _entries)
            if (entry.LastFrame < _frame - 1) _stale.Add(batch);
        foreach (var batch in _stale)
        {
            _entries[batch].Buffers.Dispose();
            _entries.Remove(batch);
        }
        _stale.Clear();
    }

    /// <summary>The batch's buffers, holding its current vertices and indices.</summary>
    public UiBuffers For(CanvasBatch batch)
    {
        if (!_entries.TryGetValue(batch, out var entry))
        {
            entry = new Entry();
            _entries[batch] = entry;
        }
        entry.LastFrame = _frame;
        if (entry.Version != batch.Version)
        {
            entry.Buffers.Upload(batch.Vertices, batch.Indices);
            entry.Version = batch.Version;
            UploadCount++;
        }
        return entry.Buffers;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Buffers.Dispose();
        _entries.Clear();
    }

    private sealed class Entry
    {
        public readonly UiBuffers Buffers = new();
        public int Version = -1;
        public int LastFrame;
    }
}
