namespace Desktop;

/// <summary>
/// The last few values added, and quantiles of them (0 before the first): a running estimate that follows a
/// change of level within part of its window but that a lone outlier does not move. Allocates nothing after
/// construction.
/// </summary>
public sealed class RecentValues
{
    private readonly double[] _values;
    private readonly double[] _sorted;
    private int _count;
    private int _next;

    public RecentValues(int window)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(window, 1);
        _values = new double[window];
        _sorted = new double[window];
    }

    public int Count => _count;

    public void Add(double value)
    {
        _values[_next] = value;
        _next = (_next + 1) % _values.Length;
        if (_count < _values.Length) _count++;
    }

    /// <summary>The value that the given share (0 to 1) of the recent ones are at most, nearest rank.</summary>
    public double Quantile(double share)
    {
        if (_count == 0) return 0;
        Array.Copy(_values, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        var rank = (int)Math.Ceiling(Math.Clamp(share, 0, 1) * _count) - 1;
        return _sorted[Math.Clamp(rank, 0, _count - 1)];
    }
}
