namespace Tessera.Engine;

/// <summary>Frame time, injected by the host: tests step with a fixed delta.</summary>
public sealed class Time
{
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds since the runtime started, summed from the deltas.</summary>
    public float Now { get; internal set; }
    public long FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public long PhysicsStepCount { get; internal set; }
    /// <summary>At most this many physics steps per frame, so a long hitch does not spiral.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;
}
