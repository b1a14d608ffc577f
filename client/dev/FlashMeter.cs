namespace Lumorin.Dev;

/// <summary>
/// Counts large changes of a picture's brightness, the way flash guidelines count them: the mean
/// relative luminance of each frame, and a swing each time it moves at least <see cref="SwingSize"/>
/// (10 % of the luminance range) from the last extreme the other way.
/// </summary>
internal sealed class FlashMeter(double framesPerSecond)
{
    public const double SwingSize = 0.1;

    private readonly List<int> _swingFrames = [];
    private double _extreme = double.NaN, _low, _high;
    private int _direction; // +1 while rising towards a peak, −1 while falling towards a trough, 0 before the first swing
    private int _frames;

    public int Frames => _frames;

    public int Swings => _swingFrames.Count;

    public double Seconds => _frames / framesPerSecond;

    public double SwingsPerSecond => Seconds > 0 ? Swings / Seconds : 0;

    /// <summary>The most swings inside any one second of the frames.</summary>
    public int MostSwingsInASecond()
    {
        int window = (int)Math.Round(framesPerSecond), most = 0, start = 0;
        for (int end = 0; end < _swingFrames.Count; end++)
        {
            while (_swingFrames[end] - _swingFrames[start] >= window)
                start++;
            most = Math.Max(most, end - start + 1);
        }
        return most;
    }

    /// <summary>The lowest and highest value seen.</summary>
    public (double Low, double High) Range => (_min, _max);

    private double _min = double.MaxValue, _max = double.MinValue;

    public void Add(double luminance)
    {
        int frame = _frames++;
        _min = Math.Min(_min, luminance);
        _max = Math.Max(_max, luminance);
        if (double.IsNaN(_extreme))
        {
            _extreme = _low = _high = luminance;
            return;
        }
        if (_direction == 0)
        {
            _low = Math.Min(_low, luminance);
            _high = Math.Max(_high, luminance);
            if (_high - _low < SwingSize)
                return;
            // The first swing runs from whichever extreme came first to this frame.
            _direction = luminance >= _high ? 1 : -1;
            _extreme = luminance;
            _swingFrames.Add(frame);
            return;
        }
        if ((luminance - _extreme) * _direction >= 0)
        {
            _extreme = luminance;
            return;
        }
        if (Math.Abs(luminance - _extreme) >= SwingSize)
        {
            _direction = -_direction;
            _extreme = luminance;
            _swingFrames.Add(frame);
        }
    }

    /// <summary>
    /// The frame's mean relative luminance (linear light, 0 to 1) and mean luma (gamma-encoded, as
    /// brightness looks, 0 to 1), from every fourth pixel each way.
    /// </summary>
    public static (double Luminance, double Luma) Mean(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        double sum = 0, luma = 0;
        int n = 0;
        for (int y = 0; y < height; y += 4)
        {
            for (int x = 0; x < width; x += 4)
            {
                int o = (y * width + x) * 4;
                sum += 0.2126 * Linear(rgba[o]) + 0.7152 * Linear(rgba[o + 1]) + 0.0722 * Linear(rgba[o + 2]);
                luma += (0.2126 * rgba[o] + 0.7152 * rgba[o + 1] + 0.0722 * rgba[o + 2]) / 255;
                n++;
            }
        }
        return n == 0 ? (0, 0) : (sum / n, luma / n);
    }

    private static double Linear(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}
