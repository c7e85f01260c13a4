/*
 * Runs the content builder on the repository's content into a temporary folder, starts the dev
 * servers on the result and walks the client through its start-up requests. Those go in order:
 * centre list, region and language choice, language texts, package configuration. The build
 * happens inside the base constructor, before the servers start, and the folder is removed after
 * they stop.
 */
using ClientFramework;
using ContentBuilder;
using DevServer;
using Xunit;

namespace ClientFramework.Tests.Net;

/// <summary>The dev servers serve what the content builder wrote, and the client's requests accept it.</summary>
public sealed class BuiltContentTests : NetTest
{
    /// <summary>
    /// Static because the lambda handed to the base constructor cannot use instance members.
    /// </summary>
    static readonly string App = Path.Combine(Path.GetTempPath(), "cf-built-" + Guid.NewGuid().ToString("N")[..8]);

    public BuiltContentTests()
        : base(o =>
        {
            // Exit code 0 means the build succeeded; a failed build stops the test before any
            // server starts.
            Assert.Equal(0, new BuildCommand().Run([RepositoryContent(), App]));
            o.ContentRoot = App;
            // Clears the test key that NetTest puts in the options before it calls this lambda;
            // the client below decodes with the shipped settings instead.
            o.AesKey = null;
            o.UseContentFolder();
        })
    {
    }

    public override void Dispose()
    {
        // Stops the servers first, since they serve files from the folder deleted next.
        base.Dispose();
        Directory.Delete(App, true);
    }

    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void The_normal_paths_requests_accept_the_built_configurations()
    {
        // The client decodes with the key file the builder shipped beside the package.
        SecuritySettings.Current = SecuritySettings.Load(Path.Combine(App, SecuritySettings.FileName));
        Assert.Equal(Path.Combine(App, "cdn"), Servers.Cdn.Root);

        RunTask(RemoteConfig.LoadMultiCenterConfig());
        var centre = MultiCenterConfig.Instance!.GetCenter(1)!;
        Assert.Equal(DevServers.Host, centre.IP);
        Assert.Equal(Servers.PackageConfig.Port.ToString(), centre.Port);

        // Region and language are chosen before the later requests, which depend on both.
        AppConst.SaveChooseRegion(1);
        AppConst.SetLang(1);
        RunTask(RemoteConfig.LoadLanguageFiles());
        Assert.Equal("Network error", QXTranslator.GetTranslateContent(3));

        var outcome = PackageConfigOutcome.None;
        RunTask(RemoteConfig.LoadConfigFileAfterLanguage(o => outcome = o));
        Assert.Equal(PackageConfigOutcome.Accepted, outcome);
        Assert.Equal([Servers.CdnUrl], AppConst.mPackageConfig!.CDNUptURL!);
        Assert.Contains(Engine.Application.Identifier, AppConst.mPackageConfig.PackageNames!);
        Assert.Empty(Popups.All);
        Assert.Empty(Logs.Errors);
    }
}
