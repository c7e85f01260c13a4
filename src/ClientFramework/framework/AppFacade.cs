/*
 * The single facade instance registers the two start commands as it is built; Init and StartUp
 * each send one, then remove it.
 */
namespace ClientFramework;

/// <summary>The application facade: registers "Init" and "StartUp", each usable once per process.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        // The base sets m_controller, which RegisterCommand needs, so it must run first.
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
        RegisterCommand(NotiConst.INIT, typeof(InitCommand));
    }

    public void Init()
    {
        SendMessageCommand(NotiConst.INIT);
        RemoveMultiCommand(NotiConst.INIT);
    }

    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    internal static void ResetInstance() => _instance = null;
}
