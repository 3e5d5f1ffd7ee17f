using System.Collections;

namespace Inkmire.Engine;

/// <summary>A resumable sequence of steps owned by a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt = double.NegativeInfinity;
    private bool atEndOfFrame;
    private Func<bool>? until;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool Done { get; private set; }

    /// <summary>Ends the routine; each step still open is disposed, so its finally blocks run.</summary>
    public void Stop()
    {
        Done = true;
        while (stack.Count > 0)
            if (stack.Pop() is IDisposable open) open.Dispose();
    }

    /// <summary>Advances the routine if what it waits for has happened. Returns false once done.</summary>
    internal bool Step(double now, bool endOfFrame)
    {
        if (Done) return false;
        if (atEndOfFrame != endOfFrame) return true;
        if (now < resumeAt) return true;
        if (until != null && !until()) return true;
        atEndOfFrame = false;
        until = null;
        resumeAt = double.NegativeInfinity;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            if (Done) return false;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Wait.EndOfFrameWait:
                    atEndOfFrame = true;
                    return true;
                case Wait.RealtimeWait w:
                    resumeAt = now + w.Span;
                    return true;
                case Wait.ConditionWait c:
                    if (c.Condition()) continue;
                    until = c.Condition;
                    return true;
                default:
                    return true;
            }
        }
        Done = true;
        return false;
    }
}
