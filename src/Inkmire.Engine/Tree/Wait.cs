namespace Inkmire.Engine;

/// <summary>What a routine may yield besides null (next frame) or a nested enumerator.</summary>
public abstract class Wait
{
    /// <summary>Resumes the routine after this frame has been drawn (screen captures are ready then).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes once the host's real-time clock has moved on by the given seconds.</summary>
    public static Wait Seconds(double seconds) => new RealtimeWait(seconds);

    /// <summary>Resumes on the first frame on which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resumes on the first frame after the task has finished (in whatever way).</summary>
    public static Wait For(Task task) => new ConditionWait(() => task.IsCompleted);

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class RealtimeWait(double seconds) : Wait
    {
        public readonly double Span = seconds;
    }

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}
