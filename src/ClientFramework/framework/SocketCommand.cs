namespace ClientFramework;

/// <summary>Dispatches socket events to the scripts.</summary>
public class SocketCommand : ControllerCommand
{
}
