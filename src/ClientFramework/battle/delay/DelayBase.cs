namespace ClientFramework;

/// <summary>Base of the queued battle steps; each record decides when it is due and when it is done.</summary>
public abstract class DelayBase : IDelayBase
{
    public abstract bool IsTrigger();

    public abstract void Trigger();

    public abstract bool IsFinished();
}
