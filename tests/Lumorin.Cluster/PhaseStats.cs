using System.Globalization;

namespace Lumorin.Cluster;

/// <summary>What one stretch of the run saw: answers by kind, the failures retried, and the latencies of the answers.</summary>
public sealed class PhaseStats(string name)
{
    public readonly string Name = name;
    public int Accepted;
    public int Refused;
    /// <summary>Answers that were 5xx, 429 or no answer at all; each was retried under the same submission id.</summary>
    public int Failed;
    /// <summary>Submissions still without an answer after every retry.</summary>
    public int Unresolved;
    public int ReadsFailed;
    public double Seconds;
    private readonly List<double> _latencyMs = [];

    public void Latency(double ms)
    {
        lock (_latencyMs)
            _latencyMs.Add(ms);
    }

    public double Percentile(double p)
    {
        lock (_latencyMs)
        {
            if (_latencyMs.Count == 0)
                return 0;
            List<double> sorted = [.. _latencyMs.Order()];
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
        }
    }

    public double PerSecond => Seconds > 0 ? (Accepted + Refused) / Seconds : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-22} accepted {Accepted,6}  refused {Refused,5}  failed {Failed,5}  unresolved {Unresolved,3}  reads failed {ReadsFailed,4}  " +
        $"{PerSecond,7:0.0}/s  p50 {Percentile(0.5),6:0.0} ms  p99 {Percentile(0.99),7:0.0} ms");
}
