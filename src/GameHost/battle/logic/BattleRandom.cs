namespace GameHost.BattleLogic;

/// <summary>
/// The battle's seeded pseudo-random generator: a subtractive generator whose sequence for a seed is fixed,
/// so a battle replays identically wherever it runs. Its state layout and ranged draw are part of that
/// contract and must not change.
/// </summary>
public sealed class BattleRandom
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;
    private readonly int[] _table = new int[56];
    private int _inext;
    private int _inextp;

    public BattleRandom(int seed)
    {
        // The magnitude of the smallest int does not fit; take the largest so the table stays non-negative.
        var magnitude = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSeed - magnitude;
        _table[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = _table[ii];
        }
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 1; i < 56; i++)
            {
                _table[i] -= _table[1 + (i + 30) % 55];
                if (_table[i] < 0) _table[i] += MBig;
            }
        }
        _inext = 0;
        _inextp = 31;
    }

    /// <summary>The next value in [0, 1).</summary>
    public double Sample()
    {
        if (++_inext >= 56) _inext = 1;
        if (++_inextp >= 56) _inextp = 1;
        var v = _table[_inext] - _table[_inextp];
        if (v < 0) v += MBig;
        _table[_inext] = v;
        return v * (1.0 / MBig);
    }

    /// <summary>A value in [lo, hi); lo itself, without drawing, when the range holds fewer than two values.</summary>
    public int Next(int lo, int hi)
    {
        if (hi < lo) throw new ArgumentOutOfRangeException(nameof(hi), $"invalid range [{lo}, {hi})");
        var d = unchecked((uint)(hi - lo));
        if (d < 2) return lo;
        return unchecked((int)(uint)(Sample() * d) + lo);
    }
}
