namespace Lumivane.Gameplay;

/// <summary>
/// The game's seeded random source: Knuth's subtractive generator (modulus 2^31 − 1). Levels, scenery and the
/// synthesised noise draw from it, so they come out the same on every build and every machine.
/// </summary>
public sealed class SeededRandom
{
    public const int Modulus = int.MaxValue;
    private const int Seed0 = 161803398;

    private readonly int[] _table = new int[56];
    private int _inext;
    private int _inextp;

    public SeededRandom(int seed)
    {
        int mj = Seed0 - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        _table[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Modulus;
            mj = _table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                _table[i] -= _table[1 + (i + 30) % 55];
                if (_table[i] < 0) _table[i] += Modulus;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>One raw draw in [0, 2^31 − 1).</summary>
    public int NextRaw()
    {
        if (++_inext >= 56) _inext = 1;
        if (++_inextp >= 56) _inextp = 1;
        int r = _table[_inext] - _table[_inextp];
        if (r == Modulus) r--;
        if (r < 0) r += Modulus;
        _table[_inext] = r;
        return r;
    }

    /// <summary>A unit draw in [0, 1), in double precision.</summary>
    public double NextUnit() => NextRaw() * (1.0 / Modulus);

    /// <summary>An integer in [lo, hi); lo when the range is empty.</summary>
    public int Range(int lo, int hi)
    {
        if (hi <= lo) return lo;
        return lo + (int)Math.Floor(NextRaw() * (1.0 / Modulus) * ((long)hi - lo));
    }
}
