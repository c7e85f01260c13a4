namespace Engine;

/// <summary>What a task can wait for besides a frame (null), a nested routine, a task handle or an <see cref="AsyncOp"/>.</summary>
public static class Wait
{
    /// <summary>Resumes in the end-of-frame phase of this frame.</summary>
    public static readonly object EndOfFrame = new WaitEndOfFrame();

    /// <summary>Resumes in the next fixed step.</summary>
    public static readonly object FixedStep = new WaitFixedStep();

    /// <summary>Scaled seconds: frozen at time scale 0.</summary>
    public static object Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    public static object RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    public static object Until(Func<bool> condition) => new WaitCondition(condition, whileTrue: false);

    public static object While(Func<bool> condition) => new WaitCondition(condition, whileTrue: true);
}

internal sealed class WaitEndOfFrame
{
}

internal sealed class WaitFixedStep
{
}

internal sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool realTime)
    {
        Seconds = seconds;
        RealTime = realTime;
    }

    public float Seconds { get; }
    public bool RealTime { get; }
}

internal sealed class WaitCondition
{
    public WaitCondition(Func<bool> condition, bool whileTrue)
    {
        Condition = condition;
        WhileTrue = whileTrue;
    }

    public Func<bool> Condition { get; }
    public bool WhileTrue { get; }

    public bool Satisfied() => Condition() != WhileTrue;
}
