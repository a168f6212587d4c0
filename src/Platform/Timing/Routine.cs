using System.Collections;

namespace Dyvo.Platform;

/// <summary>Something a routine can yield to wait on. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForPhysicsStep : YieldInstruction
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Resumes at the end of the current frame's updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Checks the condition once per frame and resumes when it holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A running iterator routine; yield it from another routine to wait for it. A component that starts a routine
/// again from the same enumerator object (one it keeps and rewinds itself) gets the same routine back once
/// that one has finished, so a routine that repeats (a gear change, say) starts without allocating.
/// </summary>
public sealed class Routine : YieldInstruction
{
    // The body, and the routines it is waiting inside (yielded enumerators), innermost last; most routines
    // never nest, so the stack is made on the first nested yield only.
    private IEnumerator? _body;
    private Stack<IEnumerator>? _nested;
    internal RoutineWait Wait;
    internal float WakeTime;
    internal int StampFrame;
    internal int StampPhysicsStep;
    internal object? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        Body = body;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>The enumerator the routine was started with.</summary>
    internal IEnumerator Body { get; private set; }

    internal bool HasTop => _nested is { Count: > 0 } || _body is not null;

    internal IEnumerator Top => _nested is { Count: > 0 } ? _nested.Peek() : _body!;

    internal void Push(IEnumerator nested) => (_nested ??= new Stack<IEnumerator>()).Push(nested);

    internal void Pop()
    {
        if (_nested is { Count: > 0 }) _nested.Pop();
        else _body = null;
    }

    /// <summary>Starts over from <paramref name="body"/> (the same enumerator the finished routine ran).</summary>
    internal void Restart(IEnumerator body)
    {
        Body = _body = body;
        _nested?.Clear();
        IsDone = false;
        Wait = RoutineWait.None;
        Awaited = null;
    }

    internal void Finish()
    {
        IsDone = true;
        _body = null;
        _nested?.Clear();
        Awaited = null;
    }
}

internal enum RoutineWait { None, Frame, ScaledSeconds, RealSeconds, PhysicsStep, EndOfFrame, Until, While, Routine }
