namespace Lumorin.Online;

/// <summary>
/// Frame times of one attempt in whole-millisecond counters: the 95th percentile is one pass over
/// 101 counters, with no list to sort and nothing allocated per frame.
/// </summary>
public sealed class FrameStats
{
    private readonly int[] _ms = new int[101];
    private int _n;
    private double _sum;

    public int Frames => _n;
    public double Seconds => _sum;

    /// <summary>Frames per second over the counted time; 0 before any.</summary>
    public double Fps => _sum > 0 ? _n / _sum : 0;

    /// <summary>Counts a frame of <paramref name="dt"/> seconds; none, negative or over a second is no frame.</summary>
    public void Add(double dt)
    {
        if (!(dt > 0) || dt > 1)
            return;
        _n++;
        _sum += dt;
        // A hair of slack so 0.016 s stays 16 ms however the float was rounded.
        int ms = (int)(dt * 1000 + 1e-6);
        _ms[ms < 100 ? ms : 100]++;
    }

    public void Reset()
    {
        Array.Clear(_ms);
        _n = 0;
        _sum = 0;
    }

    /// <summary>The upper edge, in ms, of the counter where 95 % of the frames are reached; 101 for the overflow one.</summary>
    public float P95Ms
    {
        get
        {
            if (_n == 0)
                return 0;
            long target = (long)Math.Ceiling(_n * 0.95);
            long run = 0;
            for (int i = 0; i < _ms.Length; i++)
            {
                run += _ms[i];
                if (run >= target)
                    return i + 1;
            }
            return _ms.Length;
        }
    }
}
