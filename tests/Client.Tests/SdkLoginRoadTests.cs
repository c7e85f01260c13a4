using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The sample game shows the SDK bridge's login on its panel, for the desktop stand-in's files and without an SDK.</summary>
public class SdkLoginRoadTests
{
    static FakeSdkOptions? SdkFile(string? name) =>
        name == null ? null : FakeSdkOptions.Load(Path.Combine(LauncherRun.RepositoryRoot(), "content", "fakesdk", name));

    static string LabelText() => SceneObject.Find("GamePanel")!.Transform.Find("SdkLabel")!.SceneObject.GetComponent<Text>()!.Value;

    static void TapLabel()
    {
        var label = SceneObject.Find("GamePanel")!.Transform.Find("SdkLabel")!.SceneObject;
        label.GetComponent<EventTriggerListener>()!.onUp!(label);
    }

    [Theory]
    [InlineData(null, "SDK 未启用 SDK off")]
    [InlineData("login.json", "SDK 已登录 Logged in: demo-account")]
    // Two refused logins are asked again by the bridge before the third goes through.
    [InlineData("login-fails-twice.json", "SDK 已登录 Logged in: fake-account")]
    public void ThePanelShowsTheLaunchersLogin(string? file, string shown)
    {
        using var run = new HotUpdateRun(sdk: SdkFile(file));
        run.Start();
        Assert.True(run.ScriptsRan());
        Assert.Equal(shown, LabelText());
        if (file == "login-fails-twice.json")
            Assert.Equal(3, run.Launcher.Sdk!.Messages.Count(m => m.Contains("enOperateType_AG_Login", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASwitchOfAccountFromTheLabelShowsTheNewLoginOrItsRefusal()
    {
        using var run = new HotUpdateRun(sdk: new FakeSdkOptions { SdkType = SDKType.Pemba, SessionId = "demo-token" });
        run.Servers.Center.AddAccount("demo-token", "guid-demo", "demo");
        run.Start();
        Assert.True(run.ScriptsRan());
        Assert.Equal("SDK 已登录 Logged in: guid-demo", LabelText());

        // The account server now knows the token under another account.
        run.Servers.Center.AddAccount("demo-token", "guid-second", "second");
        TapLabel();
        Assert.True(run.RunUntil(() => LabelText() == "SDK 已登录 Logged in: guid-second"), LabelText());

        // A refused check reaches the scripts marked failed; the game goes on with its panel.
        run.Servers.Center.RefuseToken("demo-token", 1, "unknown token");
        TapLabel();
        Assert.True(run.RunUntil(() => LabelText() == "SDK 登录失败 Login failed"), LabelText());
        Assert.NotNull(run.GamePanel);
    }
}
