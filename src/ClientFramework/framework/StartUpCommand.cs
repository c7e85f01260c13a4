namespace ClientFramework;

/// <summary>"StartUp": adds the hot-update driver, whose creation starts the update.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
        {
            return;
        }
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }
}
