using System.Collections;
using ClientFramework;
using ClientFramework.Tests.Net;
using ContentBuilder;
using Engine;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>
/// Two CDNs on loopback serving what the content builder wrote (three bundles, one of them large),
/// a package configuration naming them, the desktop SDK stand-in taking the run-record points, and
/// helpers that drive a <see cref="DownloadQueue"/> the way the per-frame loop does.
/// </summary>
public abstract class DownloadTest : NetTest
{
    public const string Large = "ui/large.assetpk";
    public const string Small = "ui/small.assetpk";
    public const string Common = "ui/common.assetpk";

    protected readonly BuildResult Built;
    protected readonly FakeSdkActivity SdkStandIn;
    protected readonly string DataPath;

    protected DownloadTest() : base(o => o.CdnCount = 2)
    {
        string content = Path.Combine(Root, "content");
        Source(content, "ui/common", ("common.txt", "shared text"));
        Source(content, "ui/small", ("a.txt", "A"));
        var noise = new char[400_000];
        var random = new Random(3);
        for (int i = 0; i < noise.Length; i++)
            noise[i] = (char)('a' + random.Next(26));
        Source(content, "ui/large", ("big.txt", new string(noise)));
        Built = BundleBuilder.Build(content, "Android", null, "1.0.7");
        PackageLayout.WriteCdn(Built, Cdn);

        AppConst.mPackageConfig = new PackageConfig
        {
            CDNUptURL = Servers.CdnUrls.ToArray(),
            CDNErrorCount = 1,
            FilesMD5 = "",
            ResVersion = "1.0.7",
        };
        AppConst.ResVersion = "1.0.7";
        SdkStandIn = UseFakeSdk();
        SDKManager.SendInit();
        Assert.True(RunUntil(() => SDKManager.InitSuccess));
        DataPath = Util.DataPath;
        Directory.CreateDirectory(DataPath);
    }

    static void Source(string content, string bundle, params (string File, string Text)[] files)
    {
        var dir = Path.Combine(content, "bundles", bundle);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{\"dependencies\":[]}");
        foreach (var (f, t) in files)
            File.WriteAllText(Path.Combine(dir, f), t);
    }

    protected byte[] CdnBytes(string name) => File.ReadAllBytes(Path.Combine(Cdn, name));

    /// <summary>The run-record codes of type "5" the SDK stand-in received, in order.</summary>
    protected List<string> Points() =>
        SdkStandIn.Messages.Select(m => EngineJson.FromJson<MSGCountEvent2SDK>(m))
            .Where(m => m != null && m.enSDKOperateType == "enOperateType_AG_CountEvent" && m.eventType == "5")
            .Select(m => m!.eventContent).ToList();

    protected Dictionary<string, ResourceData> ServerList() => ResourceData.GetResourceDataByFile(Built.ServerList)!;

    protected DownloadQueue NewQueue(int kind, QXFilesInfo? files = null, Dictionary<string, ResourceData>? list = null)
    {
        AppConst.mPackageConfig!.WebClientType = kind;
        var queue = new DownloadQueue { TimeOut = 2000 };
        queue.Configure(AppConst.mPackageConfig);
        queue.Plan(list ?? ServerList(), files, DataPath);
        return queue;
    }

    /// <summary>Runs the per-frame download work until every planned file is verified (or the condition holds).</summary>
    protected void RunDownloads(DownloadQueue queue, Func<bool>? until = null, int seconds = 90)
    {
        bool stop = false;
        queue.ErrorLimitReached += _ => stop = true;
        Assert.True(RunUntil(() =>
        {
            if (!stop)
                queue.StartJobs();
            queue.HandleResults();
            return until != null ? until() : queue.IsFinished;
        }, seconds), "downloads did not finish");
    }

    protected IEnumerator Fetch(Action<string?> got, Action? quit = null) =>
        FilesListFetcher.DownloadFilesText(got, () => "r1", quit ?? (() => { }));

    /// <summary>No staged or temporary body is left anywhere in the data folder.</summary>
    protected void AssertNoLeftovers() => Assert.Empty(Leftovers());

    protected IEnumerable<string> Leftovers() => Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories)
        .Where(f => f.EndsWith(DownloadQueue.STAGING_FILE_EX, StringComparison.Ordinal) || f.EndsWith(DGWebClient.TEMP_FILE_EX, StringComparison.Ordinal));
}
