using System.Diagnostics;
using System.Globalization;

namespace Tessera.Bench.Frame;

/// <summary>Per-frame timings and allocations of a frame loop, measured after a warm-up.</summary>
public readonly record struct FrameStats(double MedianNs, double P99Ns, double BytesPerFrame, int Samples)
{
    /// <summary>How long a case runs before it is measured: the JIT recompiles hot code in the background after a while, and the figures are of that code.</summary>
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    /// <summary>What the case saw besides its timings, for the report line.</summary>
    public string Note { get; init; } = "";

    public static FrameStats Measure(Action frame, int warmup, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < warmup || clock.Elapsed < WarmUp; i++) frame();
        var samples = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            samples[i] = FrameStats.Nanoseconds(t0);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return FromSamples(samples, (double)bytes / frames);
    }

    /// <summary>
    /// A case and its baseline measured in turn, a slice of frames each, so that a change in the
    /// machine's load while the bench runs falls on both alike. Allocations are the case's.
    /// </summary>
    public static (FrameStats Baseline, FrameStats Case) MeasureInTurn(Action baseline, Action frame, int warmup, int frames, int slices = 10)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < warmup || clock.Elapsed < WarmUp; i++) { baseline(); frame(); }
        var perSlice = Math.Max(1, frames / slices);
        var baseSamples = new double[perSlice * slices];
        var caseSamples = new double[perSlice * slices];
        long bytes = 0;
        for (var s = 0; s < slices; s++)
        {
            for (var i = 0; i < perSlice; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                baseline();
                baseSamples[s * perSlice + i] = Nanoseconds(t0);
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < perSlice; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                frame();
                caseSamples[s * perSlice + i] = Nanoseconds(t0);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (FromSamples(baseSamples, 0), FromSamples(caseSamples, (double)bytes / caseSamples.Length));
    }

    /// <summary>Nanoseconds since a timestamp, at the clock's own resolution (a TimeSpan would round to 100 ns, more than an empty frame takes).</summary>
    public static double Nanoseconds(long since) => (Stopwatch.GetTimestamp() - since) * 1e9 / Stopwatch.Frequency;

    public static FrameStats FromSamples(double[] samples, double bytesPerSample)
    {
        Array.Sort(samples);
        return new FrameStats(samples[samples.Length / 2], samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))], bytesPerSample, samples.Length);
    }

    /// <summary>Median and p99, each in microseconds beside its ratio to the same statistic of the baseline.</summary>
    public string Against(FrameStats baseline) => string.Format(CultureInfo.InvariantCulture,
        "median {0,7:0.00} us {1,8:0.0}x   p99 {2,7:0.00} us {3,8:0.0}x",
        MedianNs / 1000, MedianNs / baseline.MedianNs, P99Ns / 1000, P99Ns / baseline.P99Ns);
}
