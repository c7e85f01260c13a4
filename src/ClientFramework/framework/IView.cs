/*
 * The controller calls this for registered names that have no command.
 */
namespace ClientFramework;

public interface IView
{
    void OnMessage(IMessage message);
}
