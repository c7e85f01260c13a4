/*
 * Exercises the facade, controller and manager lookup on a headless engine: which managers Init
 * adds, how names resolve to them, and how messages reach commands or views. Each test starts from
 * the fresh registry and "GameManager" object that the fixture base class builds, and works
 * through the shared AppFacade.Instance. Messages go in through SendMessageCommand and are
 * observed in CountingView.Got or CountingCommand.Runs. A message sent from a worker thread needs
 * a Host.RunFrame before a view sees it.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class FacadeTests : FrameworkFixture
{
    private sealed class CountingView : IView
    {
        public readonly List<string> Got = new();

        public void OnMessage(IMessage message) => Got.Add(message.Name);
    }

    private sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because commands are registered by type, which leaves the test no instance to
        /// read. The value outlives a test, so it is set to zero before use.
        /// </summary>
        public static int Runs;

        public override void Execute(IMessage message) => Runs++;
    }

    /// <summary>
    /// Republishes manager properties inherited from Base so that a test can read them from
    /// outside.
    /// </summary>
    private sealed class Probe : Base
    {
        public TimerManager? Timer => TimerManager;
        public GameManager? Game => GameMgr;
    }

    [Fact]
    public void InitAddsTheTwelveManagersOnceInOrder()
    {
        AppFacade.Instance.Init();
        // The second call must add nothing; a repeated manager would show up as an extra name in
        // the exact comparison below.
        AppFacade.Instance.Init();
        // The first component is skipped because it is not one of the managers; the rest must
        // appear in the order they were added.
        var names = GameManagerObject.GetComponents<Component>().Skip(1).Select(c => c.GetType().Name).ToArray();
        Assert.Equal(new[]
        {
            "LuaManager", "PanelManager", "SoundManager", "TimerManager", "NetworkManager", "ResourceManager",
            "ThreadManager", "ObjectPoolManager", "ConfigManager", "LogManager", "AssetManager", "AtlasManager",
        }, names);
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.INIT));
    }

    [Fact]
    public void TheTimerManagerIsFoundUnderTimeManager()
    {
        AppFacade.Instance.Init();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.NotNull(probe.Timer);
        Assert.Same(probe.Timer, LuaHelper.GetTimerManager());
        Assert.Same(probe.Timer, AppFacade.Instance.GetManager<TimerManager>("TimeManager"));
        // The registry key is the string "TimeManager", not the class name, and a name with
        // nothing under it gives null instead of throwing.
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>("TimerManager"));
        // The hot-update driver appears with "StartUp", and is read fresh each time.
        Assert.Null(probe.Game);
        AppFacade.Instance.StartUp();
        Assert.NotNull(probe.Game);
    }

    [Fact]
    public void AManagerNameHeldByAnotherClassIsATypeError()
    {
        AppFacade.Instance.Init();
        // The name exists but holds a LuaManager, so the cast fails loudly; null is not used to
        // hide a wrong type.
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Lua));
    }

    [Fact]
    public void ViewsReceiveNamesWithoutCommandsOnce()
    {
        var controller = Controller.Instance;
        var v = new CountingView();
        controller.RegisterViewCommand(v, new[] { NotiConst.UPDATE_PROGRESS });
        // Registers the same view and name again. If the pair were kept twice, one send would put
        // two entries in Got.
        controller.RegisterViewCommand(v, new[] { NotiConst.UPDATE_PROGRESS });
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "50%");
        Assert.Equal(new[] { NotiConst.UPDATE_PROGRESS }, v.Got);

        // A command registered for the name takes it from the views.
        CountingCommand.Runs = 0;
        AppFacade.Instance.RegisterCommand(NotiConst.UPDATE_PROGRESS, typeof(CountingCommand));
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, null);
        Assert.Equal(1, CountingCommand.Runs);
        // Still the single entry from the first send, so the command replaced the delivery to the
        // view and did not just run beside it.
        Assert.Single(v.Got);

        AppFacade.Instance.RemoveCommand(NotiConst.UPDATE_PROGRESS);
        controller.RemoveViewCommand(v, new[] { NotiConst.UPDATE_PROGRESS });
        // With command and view both removed, the send reaches nobody and must not throw.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, null);
        Assert.Single(v.Got);
    }

    [Fact]
    public void NotificationsFromAWorkerRunOnTheMainThread()
    {
        var v = new CountingView();
        int thread = -1;
        Controller.Instance.RegisterViewCommand(v, new[] { NotiConst.UPDATE_MESSAGE });
        var worker = new Thread(() => AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "x"));
        worker.Start();
        // Waiting for the worker means the send has finished, so the empty list below shows the
        // message was held back and not merely late.
        worker.Join();
        Assert.Empty(v.Got);
        Host.RunFrame();
        Assert.Single(v.Got);
        thread = Environment.CurrentManagedThreadId;
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void MessageTextAndAppView()
    {
        Assert.Equal("Notification Name: x\nBody:null", new Message("x").ToString());
        // The body is printed through its text form, a missing one as "null", and the third
        // argument does not appear.
        Assert.Equal("Notification Name: x\nBody:5", new Message("x", 5, "t").ToString());
        // Created before Init, because the AppView looked up below is attached to this object
        // while Init runs.
        var gen = new SceneObject("GlobalGenerator");
        AppFacade.Instance.Init();
        var view = gen.GetComponent<AppView>();
        Assert.NotNull(view);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_EXTRACT, "extracting 3/10");
        Assert.Equal("extracting 3/10", view!.CurrentMessage);
    }

    [Fact]
    public void PanelParentLooksAgainUntilTheGuiCameraExists()
    {
        AppFacade.Instance.Init();
        var pm = LuaHelper.GetPanelManager()!;
        // This null must not be remembered: the next read, after the camera object exists, has to
        // find its transform.
        Assert.Null(pm.Parent);
        var cam = new SceneObject("GuiCamera") { Tag = "GuiCamera" };
        Assert.Same(cam.Transform, pm.Parent);
    }
}
