namespace ClientFramework;

/// <summary>Base of every command; a fresh instance runs for each notification.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
