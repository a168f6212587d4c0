using System.Collections;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// Runs a routine body and the routines it yields one inside the other, as the scheduler would, but catches an
/// exception from any of them: the body ends there and <see cref="Error"/> says what was thrown. An iterator
/// cannot catch around its own yields, so a probe wraps its sections in one of these to end a run in good order.
/// Waits other than nested routines (a frame, real seconds, a started routine) pass through to the scheduler.
/// </summary>
public sealed class GuardedRoutine : IEnumerator
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _current;

    public GuardedRoutine(IEnumerator body) => _stack.Push(body);

    /// <summary>What ended the body early, or null while it runs and after a normal end.</summary>
    public Exception? Error { get; private set; }

    public object? Current => _current;

    public bool MoveNext()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                _stack.Clear();
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _current = top.Current;
            return true;
        }
        _current = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
