/*
 * Calls OnError repeatedly on a QXDownLoadFile, with no network, and checks which CDN and address
 * the job would use next. The addresses come from the static AppConst configuration, so each test
 * sets that before the first failure.
 */
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>A job's CDN switching: the configured failures per CDN, the wrap to the first CDN and the query it keeps from then on.</summary>
public sealed class QXDownLoadFileTests : HeadlessTest
{
    [Fact]
    public void Two_cdns_three_failures_each_then_back_to_the_first_with_the_version_and_random_query()
    {
        AppConst.ResVersion = "2.3";
        AppConst.mPackageConfig = new PackageConfig { CDNUptURL = new[] { "http://a/", "http://b/" }, CDNErrorCount = 3 };
        var job = new QXDownLoadFile("http://a/x/f.assetpk", "/data/x/f.assetpk", "x/f.assetpk", 9);

        var seen = new List<(int cdn, string url)>();
        for (int failure = 1; failure <= 9; failure++)
        {
            job.OnError();
            seen.Add((job.GetCDNIndex(), job.url));
        }

        // With three failures per CDN the switch falls on failures 3, 6 and 9. The sixth wraps
        // from the second CDN back to index 0.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 0, 0, 0, 1 }, seen.Select(s => s.cdn));
        Assert.Equal("http://a/x/f.assetpk", seen[1].url);
        Assert.Equal("http://b/x/f.assetpk", seen[2].url);
        Assert.Matches(@"^http://a/x/f\.assetpk\?v=2\.3&r=\d{14}\d+$", seen[5].url);
        // The query isn't limited to the wrap: the next switch to the second CDN carries it as
        // well, whereas the first visit at failure 3 had none.
        Assert.Matches(@"^http://b/x/f\.assetpk\?v=2\.3&r=\d{14}\d+$", seen[8].url);
        Assert.True(job.forceback);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_count_of_one_or_less_switches_on_every_failure(int count)
    {
        // Three CDNs let two switches in a row happen without a wrap, so the expected addresses
        // have no query.
        AppConst.mPackageConfig = new PackageConfig { CDNUptURL = new[] { "http://a/", "http://b/", "http://c/" }, CDNErrorCount = count };
        var job = new QXDownLoadFile("http://a/f", "/d/f", "f", 1);
        job.OnError();
        Assert.Equal("http://b/f", job.url);
        job.OnError();
        Assert.Equal("http://c/f", job.url);
    }

    [Fact]
    public void Without_a_configuration_or_a_cdn_nothing_changes()
    {
        AppConst.mPackageConfig = null;
        var job = new QXDownLoadFile("http://a/f", "/d/f", "f", 1);
        job.OnError();
        // Without a configuration the failure isn't even counted: errorCount stays 0.
        Assert.Equal(("http://a/f", 0, 0), (job.url, job.errorCount, job.cdnIndex));

        AppConst.mPackageConfig = new PackageConfig { CDNUptURL = Array.Empty<string>() };
        job.OnError();
        Assert.Equal(("http://a/f", 0), (job.url, job.cdnIndex));
    }
}
