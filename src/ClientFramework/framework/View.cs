namespace ClientFramework;

/// <summary>A component that can receive framework notifications.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
