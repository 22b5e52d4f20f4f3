using System.Collections;

namespace Tessera.Engine;

/// <summary>
/// The routines of a runtime: each runs up to its first yield when started, then moves on when what it
/// waits for has come (a frame, some seconds, a physics step, a condition or another routine).
/// </summary>
internal sealed class RoutineScheduler(Time time, Log log)
{
    private readonly Time _time = time;
    private readonly Log _log = log;
    private readonly List<Routine> _routines = new();

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r); // runs up to its first yield at once
        return r;
    }

    public static void Stop(Routine? r)
    {
        if (r is not null) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    private void Advance(Routine r)
    {
        r.Until = null;
        r.WakeAt = float.NegativeInfinity;
        r.WakeFrame = 0;
        r.WaitsPhysics = false;
        r.WaitsFor = null;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.WakeFrame = _time.FrameCount + 1; return;
                case WaitForSeconds w: r.WakeAt = _time.Now + w.Seconds; r.WakeFrame = 0; return;
                case WaitForPhysicsStep: r.WaitsPhysics = true; return;
                case WaitUntil u: r.Until = u.Condition; return;
                case Routine other: r.WaitsFor = other; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: r.WakeFrame = _time.FrameCount + 1; return;
            }
        }
        r.IsDone = true;
    }

    /// <summary>Moves on the routines waiting for a frame (or, with <paramref name="physicsStep"/>, those waiting for a physics step).</summary>
    public void Tick(bool physicsStep)
    {
        // Index loop: routines started while ticking join the list and wait for the next tick.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.Destroyed) { r.IsDone = true; continue; }
            if (!r.Owner.SceneObject.ActiveInHierarchy) continue;
            if (physicsStep)
            {
                if (r.WaitsPhysics) Advance(r);
                continue;
            }
            if (r.WaitsPhysics) continue;
            if (r.WaitsFor is { } other) { if (other.IsDone) Advance(r); continue; }
            if (r.Until is { } until)
            {
                bool ok;
                try { ok = until(); }
                catch (Exception e) { _log.Error($"Routine condition failed: {e}"); r.IsDone = true; continue; }
                if (ok) Advance(r);
                continue;
            }
            if (_time.FrameCount >= r.WakeFrame && _time.Now + 1e-6f >= r.WakeAt) Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Ends the routines whose owner has been destroyed.</summary>
    public void ForgetDestroyedOwners()
    {
        foreach (var r in _routines)
            if (r.Owner.Destroyed) r.IsDone = true;
        _routines.RemoveAll(static r => r.IsDone);
    }
}
