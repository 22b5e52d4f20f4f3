using System.Diagnostics;
using System.Globalization;

namespace Tessera.Bench.Frame;

/// <summary>Per-frame timings and allocations of a frame loop, measured after a warm-up.</summary>
public readonly record struct FrameStats(double MedianNs, double P99Ns, double BytesPerFrame, int Samples)
{
    public static FrameStats Measure(Action frame, int warmup, int frames)
    {
        for (var i = 0; i < warmup; i++) frame();
        var samples = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return FromSamples(samples, (double)bytes / frames);
    }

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
