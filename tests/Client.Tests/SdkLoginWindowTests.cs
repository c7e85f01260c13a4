/*
 * Starts a windowed game with the SDK settings of login.json, goes to the game panel, and compares
 * the text of its SdkLabel with the expected account before saving the picture.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The SDK stand-in's login as the game panel shows it in the window; saved in "screenshots/".</summary>
public class SdkLoginWindowTests
{
    [SkippableFact]
    public void TheGamePanelShowsTheAccountTheSdkLoggedIn()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        var sdk = FakeSdkOptions.Load(Path.Combine(LauncherRun.RepositoryRoot(), "content", "fakesdk", "login.json"));
        using var run = new GameWindowRun("SdkLogin", sdk: sdk);
        var window = run.OpenToGamePanel();
        // Gives the label some further frames to receive its text before it is read.
        for (int i = 0; i < 3; i++)
            window.RunFrames();
        var label = SceneObject.Find("GamePanel")!.Transform.Find("SdkLabel")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("SDK 已登录 Logged in: demo-account", label.Value);
        window.Shot("game-sdk-login.png");
    }
}
