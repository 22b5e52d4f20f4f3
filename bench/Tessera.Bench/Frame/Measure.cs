using System.Diagnostics;

namespace Tessera.Bench.Frame;

/// <summary>Per-frame timings and allocations of a frame loop, measured after a warm-up.</summary>
public readonly record struct FrameStats(double MedianNs, double P99Ns, double BytesPerFrame)
{
    /// <summary>What the case saw besides its timings, for the report line.</summary>
    public string Note { get; init; } = "";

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
        Array.Sort(samples);
        return new FrameStats(samples[frames / 2], samples[Math.Min(frames - 1, (int)(frames * 0.99))], (double)bytes / frames);
    }
}
