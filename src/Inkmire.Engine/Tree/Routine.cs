using System.Collections;

namespace Inkmire.Engine;

/// <summary>A resumable sequence of steps owned by a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt = double.NegativeInfinity;
    private bool atEndOfFrame;
    private Func<bool>? until;
    private long notBefore;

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

    /// <summary>
    /// Advances the routine in one of the host's routine passes of frame <paramref name="frame"/> if
    /// what it waits for has happened. Returns false once done.
    /// </summary>
    internal bool Step(double now, long frame, bool endOfFrame)
    {
        if (Done) return false;
        if (atEndOfFrame != endOfFrame || frame < notBefore) return true;
        if (now < resumeAt) return true;
        if (until != null && !until()) return true;
        return Advance(now, frame, endOfFrame);
    }

    /// <summary>
    /// Runs a new routine's first step at once, wherever it was started: in an update, in an event
    /// handler, or in another routine's step (then the pass that is running does not step it again).
    /// </summary>
    internal void Begin(double now, long frame, bool inEndOfFrame) => Advance(now, frame, inEndOfFrame);

    // What the routine yields is waited for from the point it yielded at: null (and every other wait but
    // the end of frame) until the routine pass of a later frame, the end of frame until the next
    // end-of-frame pass that has not begun yet. So each pass steps a routine at most once, and one
    // started in the middle of a pass is left for the next.
    private bool Advance(double now, long frame, bool inEndOfFrame)
    {
        atEndOfFrame = false;
        until = null;
        resumeAt = double.NegativeInfinity;
        notBefore = frame + 1;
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
                    notBefore = inEndOfFrame ? frame + 1 : frame;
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
