/*
 * Drives iterator routines: Start runs one at once up to its first real wait, and the three resume
 * methods later continue those whose wait is over. Advance records on the routine what it waits
 * for, as a wait kind plus a stamp, wake time or awaited object, and the readiness tests compare
 * that with the clock. The resume passes share one snapshot list, so routines started during a
 * pass are not visited by it. Finished routines leave the active list at the end of a pass.
 */
using System.Collections;

namespace Dyvo.Platform;

/// <summary>Resumes routines at the points of the frame their yields name.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _snapshot = new();

    // Built once: a lambda that captures this would be a new allocation on every physics step.
    private readonly Func<Routine, bool> _frameReady, _physicsReady, _endOfFrameReady;

    public RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        _frameReady = FrameReady;
        // The strict comparison demands a later step: a yield made at step count 5 resumes once
        // the count is 6.
        _physicsReady = r => r.Wait == RoutineWait.PhysicsStep && r.StampPhysicsStep < _runtime.Clock.PhysicsStepCount;
        // Equality is allowed, unlike the next-frame wait, so a yield made during this frame's
        // updates resumes at the end of the same frame.
        _endOfFrameReady = r => r.Wait == RoutineWait.EndOfFrame && r.StampFrame <= _runtime.Clock.FrameCount;
    }

    public int Count => _active.Count;

    private static readonly Predicate<Routine> IsDone = static r => r.IsDone;

    public void Start(Routine r)
    {
        _active.Add(r);
        // Runs synchronously, so a body without waits has finished before Start returns; it stays
        // in the active list until the next resume pass.
        Advance(r);
    }

    /// <summary>After the frame hooks: next-frame, timed and conditional waits.</summary>
    public void ResumeFrame() => Resume(_frameReady);

    public void ResumePhysics() => Resume(_physicsReady);

    public void ResumeEndOfFrame() => Resume(_endOfFrameReady);

    /// <summary>
    /// Physics and end-of-frame waits fall to the default and stay asleep here; their own passes
    /// wake them. Conditions are user code and may throw, which Resume handles.
    /// </summary>
    private bool FrameReady(Routine r)
    {
        var clock = _runtime.Clock;
        return r.Wait switch
        {
            RoutineWait.Frame => r.StampFrame < clock.FrameCount,
            // Clock sums carry float error; a wait due this frame must not slip to the next one.
            RoutineWait.ScaledSeconds => clock.ScaledTime + 1e-5f >= r.WakeTime,
            RoutineWait.RealSeconds => clock.UnscaledTime + 1e-5f >= r.WakeTime,
            RoutineWait.Until => ((Func<bool>)r.Awaited!)(),
            RoutineWait.While => !((Func<bool>)r.Awaited!)(),
            RoutineWait.Routine => ((Routine)r.Awaited!).IsDone,
            _ => false,
        };
    }

    private void Resume(Func<Routine, bool> ready)
    {
        if (_active.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        foreach (var r in _snapshot)
        {
            // Rechecked for each routine because one resumed earlier in this pass may have
            // finished it or destroyed its owner.
            if (r.IsDone || r.Owner.IsDestroyed) continue;
            bool go;
            // A throwing condition ends its routine, so it is reported once instead of on every
            // frame, and the others still get their turn.
            try { go = ready(r); }
            catch (Exception e) { Runtime.ReportHookException(r.Owner, e); r.Finish(); continue; }
            if (go) Advance(r);
        }
        _active.RemoveAll(IsDone);
    }

    /// <summary>
    /// Steps the innermost enumerator until a yield really has to wait. Yields that are already
    /// satisfied, and nested enumerators, loop straight on without costing a frame.
    /// </summary>
    private void Advance(Routine r)
    {
        var clock = _runtime.Clock;
        while (!r.IsDone && r.HasTop)
        {
            var top = r.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.ReportHookException(r.Owner, e);
                r.Finish();
                break;
            }
            // The body may have caused its own routine to be finished during MoveNext; what it
            // yielded must then not set up a new wait.
            if (r.IsDone) break;
            if (!moved)
            {
                // A finished nested enumerator hands control back to the one that yielded it, in
                // the same call. Only when the outermost body ends is the routine done, and it is
                // marked so before the owner is told.
                r.Pop();
                if (!r.HasTop) { r.Finish(); r.Owner.Routines.Remove(r); r.Owner.RoutineFinished(r); }
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    r.Wait = RoutineWait.Frame;
                    r.StampFrame = clock.FrameCount;
                    return;
                case WaitForSeconds s:
                    r.Wait = RoutineWait.ScaledSeconds;
                    // Counted from the clock at the moment of the yield: 2 seconds yielded at
                    // scaled time 10 wakes on the first frame pass at about 12.
                    r.WakeTime = clock.ScaledTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.Wait = RoutineWait.RealSeconds;
                    r.WakeTime = clock.UnscaledTime + s.Seconds;
                    return;
                case WaitForPhysicsStep:
                    r.Wait = RoutineWait.PhysicsStep;
                    r.StampPhysicsStep = clock.PhysicsStepCount;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    r.StampFrame = clock.FrameCount;
                    return;
                case WaitUntil u:
                    // Tested at once, so a condition that already holds does not delay the
                    // routine; otherwise the delegate is kept for FrameReady to poll.
                    if (u.Condition()) continue;
                    r.Wait = RoutineWait.Until; r.Awaited = u.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.Wait = RoutineWait.While; r.Awaited = w.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    // Only the other routine's completion is watched; it advances by its own entry
                    // in the active list, not through this one.
                    r.Wait = RoutineWait.Routine; r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    // Any other value behaves like null: wait one frame.
                    r.Wait = RoutineWait.Frame;
                    r.StampFrame = clock.FrameCount;
                    return;
            }
        }
    }
}
