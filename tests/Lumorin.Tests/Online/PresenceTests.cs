using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>When the presence pings go out, on a clock the test moves.</summary>
public sealed class PresenceTests
{
    private double _now;
    private readonly List<double> _sent = [];
    private Action? _end;

    private Presence Make() => new()
    {
        Clock = () => _now,
        Send = ended =>
        {
            _sent.Add(Math.Round(_now, 3));
            _end = ended;
        },
    };

    /// <summary>Frames of a tenth of a second up to <paramref name="until"/>; a ping's answer comes a frame later.</summary>
    private void Run(Presence p, double until, bool focused = true)
    {
        while (Math.Round(_now + 0.1, 6) <= until)
        {
            _now = Math.Round(_now + 0.1, 6);
            p.Tick(focused);
            Action? end = _end;
            _end = null;
            end?.Invoke();
        }
    }

    [Fact]
    public void TheFirstPingGoesOutThreeSecondsAfterStartThenOneAMinute()
    {
        Presence p = Make();
        Run(p, 2.95);
        Assert.Empty(_sent);
        Run(p, 3.05);
        Run(p, 62.95);
        Run(p, 123.05);
        Assert.Equal([3.0, 63.0, 123.0], _sent);
    }

    [Fact]
    public void NothingGoesOutWithoutFocusAndOnePingFollowsOneSecondAfterItReturns()
    {
        Presence p = Make();
        Run(p, 10);
        Assert.Equal([3.0], _sent);
        Run(p, 100, focused: false);
        Assert.Equal([3.0], _sent);
        // The focus is back from the frame at 100.1 on.
        Run(p, 101.05);
        Assert.Equal([3.0], _sent);
        Run(p, 101.15);
        Run(p, 161.15);
        Assert.Equal([3.0, 101.1, 161.1], _sent);
    }

    [Fact]
    public void APingStillUnderwayHoldsTheNextBack()
    {
        Presence p = Make();
        _now = 3;
        p.Tick(true);
        Assert.True(p.Sending);
        Action ended = _end!;
        _end = null;
        _now = 200;
        p.Tick(true);
        Assert.Single(_sent);
        ended();
        Assert.False(p.Sending);
        p.Tick(true);
        Assert.Equal([3.0, 200.0], _sent);
    }
}
