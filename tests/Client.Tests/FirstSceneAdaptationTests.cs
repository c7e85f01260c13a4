using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The first scene's canvas adapts to the window: the whole desktop window is safe.</summary>
public class FirstSceneAdaptationTests
{
    [Fact]
    public void TheDesktopWindowGivesZeroInsetsAndTheLauncherCanvasMatchesItsWidth()
    {
        using var run = new LauncherRun();
        run.Start();
        var canvas = SceneObject.Find("Canvas")!;
        var manager = canvas.GetComponent<KyScreenAdaptationManager>()!;
        Assert.Same(manager, KyScreenAdaptationManager.GetInstance());
        Assert.Equal(KyScreenAdaptationSafeAreaType.ScreenSafeArea, manager.type);
        var d = manager.GetData()!;
        Assert.Equal((0f, 0f, 0f, 0f), (d.left, d.right, d.top, d.bottom));
        Assert.Equal((1280f, 720f), (d.width, d.height));
        Assert.Equal(0f, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);

        // A resized window is still safe as a whole.
        Screen.Resize(1600, 700);
        run.Host.RunFrames(40);
        d = manager.GetData()!;
        Assert.Equal((0f, 0f, 1600f, 700f), (d.left, d.top, d.width, d.height));
        run.Stop();
    }
}
