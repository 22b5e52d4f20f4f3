/*
 * Collects raw tick counts from concurrent workers in one list, guarded by a lock on the list
 * itself, and turns them into milliseconds when a percentile is asked for.
 */
using System.Diagnostics;

namespace Tessera.Bench.Backend;

/// <summary>Latency samples of one operation, in stopwatch ticks; thread-safe adds.</summary>
internal sealed class Latencies
{
    private readonly List<long> _ticks = [];

    public int Count
    {
        get
        {
            lock (_ticks)
            {
                return _ticks.Count;
            }
        }
    }

    public void Add(long ticks)
    {
        lock (_ticks)
        {
            _ticks.Add(ticks);
        }
    }

    public void AddRange(IEnumerable<long> ticks)
    {
        lock (_ticks)
        {
            _ticks.AddRange(ticks);
        }
    }

    /// <summary>The percentile in milliseconds (nearest rank).</summary>
    public double Percentile(double p)
    {
        lock (_ticks)
        {
            if (_ticks.Count == 0)
            {
                // NaN carries through the ratios computed from it, so an operation without samples
                // prints as NaN.
                return double.NaN;
            }

            // Sorts in place, so arrival order is lost.
            _ticks.Sort();
            // With 10 samples, p = 50 gives index 4, the fifth smallest. For p = 0 the index is
            // -1, which the clamp lifts to 0.
            var index = (int)Math.Ceiling(p / 100.0 * _ticks.Count) - 1;
            return _ticks[Math.Clamp(index, 0, _ticks.Count - 1)] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
