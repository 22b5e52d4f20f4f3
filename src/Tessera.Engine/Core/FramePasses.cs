namespace Tessera.Engine;

/// <summary>
/// Who takes part in each pass of a frame, in order (<see cref="UpdateOrderAttribute"/>, then creation):
/// the woken components waiting for their start-up, and the started ones with an Update or a
/// FixedUpdate of their own; and the physics steps a frame's time is worth.
/// </summary>
internal sealed class FramePasses(GameRuntime runtime)
{
    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private float _physicsAccumulator;

    /// <summary>A woken component starts in the first frame that finds it active and enabled.</summary>
    public void QueueStart(Component c) => _startQueue.Add(c);

    public void RunStarts()
    {
        // Starts may create more components; those start in the same pass, before any Update.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            for (var i = _startQueue.Count - 1; i >= 0; i--)
            {
                var c = _startQueue[i];
                if (c.Destroyed) { _startQueue.RemoveAt(i); continue; }
                if (!c.IsActiveAndEnabled) continue;
                _startBatch.Add(c);
                _startQueue.RemoveAt(i);
            }
            if (_startBatch.Count == 0) return;
            _startBatch.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
            foreach (var c in _startBatch)
            {
                if (c.Destroyed || c.Started) continue;
                c.Stage = ComponentStage.Started;
                runtime.Guard(c, "start-up", static x => x.CallStart());
                var info = ComponentRegistry.Info(c.GetType());
                if (info.Update) InsertOrdered(_updates, c);
                if (info.Fixed) InsertOrdered(_fixedUpdates, c);
            }
        }
    }

    /// <summary>The physics steps due at the fixed rate, each with the FixedUpdates and the routines waiting for a step.</summary>
    public void RunPhysics(float deltaTime, RoutineScheduler routines)
    {
        var time = runtime.Time;
        _physicsAccumulator += deltaTime;
        var steps = 0;
        while (_physicsAccumulator >= time.FixedDeltaTime && steps < time.MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= time.FixedDeltaTime;
            steps++;
            time.PhysicsStepCount++;
            for (var i = 0; i < _fixedUpdates.Count; i++)
            {
                var c = _fixedUpdates[i];
                if (c.IsActiveAndEnabled) runtime.Guard(c, "physics step", static x => x.CallFixedUpdate());
            }
            runtime.Physics.Step(time.FixedDeltaTime);
            routines.Tick(physicsStep: true);
        }
        if (steps == time.MaxPhysicsStepsPerFrame) _physicsAccumulator = Math.Min(_physicsAccumulator, time.FixedDeltaTime);
    }

    public void RunUpdates()
    {
        // Nothing joins the list during the pass: starts run before it, and the destroyed leave at the end of the frame.
        for (var i = 0; i < _updates.Count; i++)
        {
            var c = _updates[i];
            if (c.IsActiveAndEnabled) runtime.Guard(c, "frame", static x => x.CallUpdate());
        }
    }

    public void ForgetDestroyed()
    {
        _updates.RemoveAll(static c => c.Destroyed);
        _fixedUpdates.RemoveAll(static c => c.Destroyed);
        _startQueue.RemoveAll(static c => c.Destroyed);
    }

    private static void InsertOrdered(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var m = list[mid];
            var before = m.Order < c.Order || (m.Order == c.Order && m.Sequence < c.Sequence);
            if (before) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }
}
