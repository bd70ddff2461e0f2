namespace Scripting.Native;

/// <summary>A growing list of (start, end) address pairs in one array (no collection of tuples to compile on first use).</summary>
internal sealed class AddressRanges
{
    private long[] _pairs = new long[32];

    public int Count { get; private set; }

    public long Start(int i) => _pairs[2 * i];

    public long End(int i) => _pairs[2 * i + 1];

    public void Add(long start, long end)
    {
        if (2 * Count + 2 > _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[2 * Count] = start;
        _pairs[2 * Count + 1] = end;
        Count++;
    }
}
