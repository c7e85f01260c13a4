/*
 * The controller creates implementers with a parameterless constructor, one for each notification.
 */
namespace ClientFramework;

public interface ICommand
{
    void Execute(IMessage message);
}
