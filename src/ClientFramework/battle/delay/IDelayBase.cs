namespace ClientFramework;

/// <summary>A queued battle step: due now, fire, may leave its queue.</summary>
public interface IDelayBase
{
    bool IsTrigger();

    void Trigger();

    bool IsFinished();
}
