/*
 * Drives a DownloadQueue against two loopback CDNs and then checks the data folder, the local file
 * records, the CDNs' request logs and the run-record points. The base class builds the bundles and
 * sets AppConst.mPackageConfig, which NewQueue passes to Configure before it plans the jobs.
 * RunDownloads then alternates StartJobs and HandleResults until the queue is finished or a test's
 * own condition holds. Tests that call those two themselves do so to control when jobs start.
 * Faults and chunking are set on the servers before the first StartJobs, and a queue is released
 * before its QXFilesInfo is closed.
 */
using ClientFramework;
using DevServer;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>The download queue against the dev servers' CDNs: whole runs with both client kinds, every bad answer's failure path with its CDN switch, MD5 mismatches and refused names.</summary>
public sealed class DownloadQueueTests : DownloadTest
{
    /// <summary>
    /// Kind 1 is served by QXWebClient and kind 2 by DGWebClient. Chunked answers are paired with
    /// kind 1 only, because the raw client fails on them, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void The_builders_output_downloads_verified_into_the_data_folder_and_the_file_list(int kind, bool chunked)
    {
        // Both CDNs get the same setting, so a switch to the second one could not hide a client
        // that fails on chunked answers.
        foreach (var cdn in Servers.Cdns)
            cdn.Chunked = chunked;
        string? text = null;
        RunTask(Fetch(t => text = t));
        Assert.Equal(Built.ServerList, text);

        var list = ResourceData.GetResourceDataByFile(text)!;
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var queue = NewQueue(kind, files, list);
        Assert.Equal(list.Count, queue.MaxDownloadCount);
        // SumByte is the sum of the planned lengths; Progress has to reach exactly this figure
        // once the run is over.
        Assert.Equal(list.Values.Sum(e => e.Length), queue.SumByte);

        RunDownloads(queue);

        foreach (var entry in list.Values)
        {
            Assert.Equal(CdnBytes(entry.FileName), File.ReadAllBytes(DataPath + entry.FileName));
            var record = files.GetLocalData(entry.FileName)!;
            Assert.Equal(entry.MD5, record.MD5);
            // A verified download is recorded with the list's digest and marked as lying outside.
            Assert.True(record.IsOutside);
        }
        Assert.Equal(queue.SumByte, queue.Progress);
        Assert.Equal(0, queue.DownloadErrorCount);
        // Point 1029 is sent once per verified file. Points 1027 and 1028 mark failed attempts, so
        // a clean run has none of them.
        Assert.Equal(list.Count, Points().Count(p => p == "1029"));
        Assert.DoesNotContain(Points(), p => p is "1027" or "1028");
        // The clients stay pooled after the run, so the pool still tells which kind did the work.
        Assert.IsType(kind == 1 ? typeof(QXWebClient) : typeof(DGWebClient), queue.PooledClients.First());
        // One request per name on the first CDN proves that nothing was retried; an error count of
        // 0 alone would not, since a success resets it.
        Assert.All(list.Keys, name => Assert.Single(Servers.Cdns[0].Requests.Named(name)));
        AssertNoLeftovers();
        queue.Release();
        files.Close();
    }

    [Fact]
    public void A_chunked_cdn_fails_every_raw_client_attempt_and_the_jobs_switch_to_the_next_cdn()
    {
        // Only the first CDN is chunked. The package configuration sets CDNErrorCount to 1, so one
        // failed attempt is enough to send a job to the second CDN.
        Servers.Cdns[0].Chunked = true;
        var list = ServerList();
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var queue = NewQueue(2, files, list);

        RunDownloads(queue);

        foreach (var name in list.Keys)
        {
            Assert.Equal(CdnBytes(name), File.ReadAllBytes(DataPath + name));
            Assert.Single(Servers.Cdns[0].Requests.Named(name));
            Assert.Single(Servers.Cdns[1].Requests.Named(name));
        }
        // With three bundles this means three failure points, one for each job's attempt on the
        // first CDN.
        Assert.Equal(list.Count, Points().Count(p => p == "1027"));
        AssertNoLeftovers();
        queue.Release();
        files.Close();
    }

    [Fact]
    public void A_body_that_cannot_be_read_for_its_md5_is_a_failed_attempt_and_the_job_is_tried_again()
    {
        // A single planned file makes the counts below exact: the hook can only hit this body, and
        // one error means this job failed once.
        var list = ServerList().Where(e => e.Key == Small).ToDictionary(e => e.Key, e => e.Value);
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var queue = NewQueue(2, files, list);
        string staged = DataPath + Small + DownloadQueue.STAGING_FILE_EX;
        // The body is in place but unreadable when its digest is taken.
        DownloadQueue.BeforeDigestForTests = path =>
        {
            // The hook is static and clears itself first, so it spoils one digest only; the retry
            // and later queues read their bodies normally.
            DownloadQueue.BeforeDigestForTests = null;
            File.Delete(path);
            // A folder under the same name makes opening the body for reading fail while the path
            // still exists.
            Directory.CreateDirectory(path);
        };
        queue.StartJobs();
        // StartJobs ran once before this; the loop only handles results and stops at the first
        // counted error, before a retry can succeed and reset it.
        Assert.True(RunUntil(() => { queue.HandleResults(); return queue.DownloadErrorCount == 1; }));
        // An unreadable body counts as a failed attempt (1027), not as a corrupt one (1028),
        // because no digest was there to compare.
        Assert.Equal(new[] { "1027" }, Points().Where(p => p is "1027" or "1028"));
        Assert.Contains(Logs.Errors, e => e.StartsWith("md5file() fail", StringComparison.Ordinal) && e.EndsWith(",文件:" + Small, StringComparison.Ordinal));
        Assert.Null(files.GetLocalData(Small));
        // The job may already be running again or still be waiting, so only the sum is fixed.
        Assert.Equal(1, queue.WaitingCount + queue.RunningCount);

        // The folder occupies the staging path, so it has to go before the retry can put a body
        // there.
        Directory.Delete(staged);
        RunDownloads(queue);
        Assert.Equal(CdnBytes(Small), File.ReadAllBytes(DataPath + Small));
        Assert.Equal(list[Small].MD5, files.GetLocalData(Small)!.MD5);
        AssertNoLeftovers();
        queue.Release();
        files.Close();
    }

    /// <summary>
    /// Html and Empty arrive as complete answers and are caught only by the digest, hence 1028. The
    /// other faults break the transfer itself, hence 1027. Both client kinds must agree on this.
    /// </summary>
    [Theory]
    [InlineData(2, FaultKind.NotFound, "1027")]
    [InlineData(2, FaultKind.ServerError, "1027")]
    [InlineData(2, FaultKind.Html, "1028")]
    [InlineData(2, FaultKind.Empty, "1028")]
    [InlineData(2, FaultKind.Close, "1027")]
    [InlineData(2, FaultKind.Truncated, "1027")]
    [InlineData(2, FaultKind.Hang, "1027")]
    [InlineData(1, FaultKind.NotFound, "1027")]
    [InlineData(1, FaultKind.ServerError, "1027")]
    [InlineData(1, FaultKind.Html, "1028")]
    [InlineData(1, FaultKind.Empty, "1028")]
    [InlineData(1, FaultKind.Close, "1027")]
    [InlineData(1, FaultKind.Truncated, "1027")]
    [InlineData(1, FaultKind.Hang, "1027")]
    public void A_bad_answer_fails_the_attempt_and_the_job_switches_to_the_next_cdn(int kind, FaultKind fault, string point)
    {
        // The fault covers one file on one CDN, so the other jobs succeed on the first CDN and the
        // second one can deliver the large file.
        Servers.Cdns[0].Faults.Set(Large, fault);
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var queue = NewQueue(kind, files);
        // Shorter than the 2000 that NewQueue sets, so the Hang rows give up sooner.
        queue.TimeOut = 700;

        RunDownloads(queue);

        Assert.Equal(CdnBytes(Large), File.ReadAllBytes(DataPath + Large));
        Assert.Equal(ServerList()[Large].MD5, files.GetLocalData(Large)!.MD5);
        Assert.Single(Servers.Cdns[0].Requests.Named(Large));
        Assert.Single(Servers.Cdns[1].Requests.Named(Large));
        // The switch belongs to the job that failed; other files keep using the first CDN.
        Assert.Empty(Servers.Cdns[1].Requests.Named(Small));
        var points = Points();
        Assert.Single(points, p => p is "1027" or "1028");
        Assert.Contains(point, points);
        // Only a corrupt body is reported as an MD5 error, naming the CDN it came from.
        var reports = Servers.PackageConfig.Requests.Named("md5error");
        if (point == "1028")
        {
            // The report is a request of its own and can reach the server after the downloads are
            // done, so the test waits for it.
            Assert.True(RunUntil(() => Servers.PackageConfig.Requests.Named("md5error").Count == 1));
            reports = Servers.PackageConfig.Requests.Named("md5error");
            // The reported address is the plain base address plus the file name, and the index is
            // that of the CDN which sent the bad body, not of the one switched to.
            Assert.Equal(Servers.Cdns[0].BaseUrl + Large, Assert.Single(reports).Query("md5url"));
            Assert.Equal("0", reports[0].Query("CDNIndex"));
        }
        else
            Assert.Empty(reports);
        // Bytes received by the failed attempt must not stay in the total. A truncated body
        // followed by a full one would otherwise push Progress past SumByte.
        Assert.Equal(queue.SumByte, queue.Progress);
        AssertNoLeftovers();
        queue.Release();
        files.Close();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_verified_download_hands_its_client_to_the_next_job_without_waiting_for_a_frame(int kind)
    {
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var queue = NewQueue(kind, files);
        // This must follow NewQueue, because Configure computes MaxDownloadThread and would
        // overwrite it.
        queue.MaxDownloadThread = 1;
        // Three files give at least two hand-overs from a finished job to the next.
        Assert.True(queue.MaxDownloadCount >= 3);

        // One start pass only: every later job is started by the client that finished the one before.
        queue.StartJobs();
        // StartJobs is left out on purpose: if later jobs depended on it, the queue would stop
        // after the first file and the wait would run out.
        Assert.True(RunUntil(() =>
        {
            queue.HandleResults();
            return queue.IsFinished;
        }), "the downloads stopped after the first");

        foreach (var entry in ServerList().Values)
            Assert.Equal(entry.MD5, files.GetLocalData(entry.FileName)!.MD5);
        // One pooled client at the end shows that the same client carried all the jobs.
        Assert.Single(queue.PooledClients);
        Assert.Equal(queue.SumByte, queue.Progress);
        AssertNoLeftovers();
        queue.Release();
        files.Close();
    }

    [Fact]
    public void A_body_whose_md5_differs_is_never_put_in_place_or_recorded()
    {
        var list = ServerList();
        // The digest has the right length but does not match the body, so each attempt downloads
        // completely and fails at the comparison.
        list[Small].MD5 = new string('0', 32);
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath + Small)!);
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var queue = NewQueue(2, files, list);
        int limit = 0;
        // The event passes the error count; limit stays 0 until it is raised, which is also the
        // stop condition below.
        queue.ErrorLimitReached += count => limit = count;

        // The small file can't be verified, so IsFinished would not become true; the run has to
        // end on the error limit instead.
        RunDownloads(queue, until: () => limit > 0);

        // The limit is reported when the count goes past the constant, not when it equals it.
        Assert.Equal(DownloadQueue.MAX_DOWNLOAD_ERROR_COUNT + 1, limit);
        Assert.False(File.Exists(DataPath + Small));
        Assert.Null(files.GetLocalData(Small));
        Assert.Equal(CdnBytes(Large), File.ReadAllBytes(DataPath + Large));
        // Every attempt was reported once as corrupt (the other file's success reset the count in between).
        int attempts = Servers.Cdns.Sum(c => c.Requests.Named(Small).Count);
        Assert.Equal(attempts, Points().Count(p => p == "1028"));
        Assert.True(attempts >= 11);
        // The failing job went round both CDNs, back to the first with the cache-busting query.
        Assert.True(Servers.Cdns[0].Requests.Named(Small).Count >= 5);
        // One failure moves the job on, so attempts alternate between the CDNs: 11 attempts split
        // into 6 on the first and 5 on the second.
        Assert.True(Servers.Cdns[1].Requests.Named(Small).Count >= 5);
        // Skipping one request leaves the first that came after the job had wrapped round both
        // CDNs. It carries the resource version as v and a run of at least 15 digits as r.
        var wrapped = Servers.Cdns[0].Requests.Named(Small).Skip(1).First();
        Assert.Equal("1.0.7", wrapped.Query("v"));
        Assert.Matches(@"^\d{14}\d+$", wrapped.Query("r"));
        // Reaching the limit does not drop the job; it remains queued or running so that a retry
        // can pick it up.
        Assert.True(queue.WaitingCount + queue.RunningCount >= 1);
        AssertNoLeftovers();

        // The retry button starts the count again; the job is still waiting.
        queue.ResetErrorCount();
        Assert.Equal(0, queue.DownloadErrorCount);
        queue.Release();
        files.Close();
    }

    [Fact]
    public void Upper_case_digests_in_the_list_match()
    {
        var list = ServerList();
        foreach (var entry in list.Values)
            entry.MD5 = entry.MD5.ToUpperInvariant();
        // With no QXFilesInfo there are no local records to compare, so the whole list is planned
        // and nothing is recorded.
        var queue = NewQueue(2, null, list);
        RunDownloads(queue);
        // A case-sensitive comparison would fail each body as corrupt, and the run above would not
        // finish.
        Assert.Equal(0, queue.DownloadErrorCount);
        queue.Release();
    }

    [Fact]
    public void Only_changed_files_are_planned_and_an_outdated_local_file_is_removed_first()
    {
        var files = new QXFilesInfo(DataPath + "files.txt", DataPath);
        var list = ServerList();
        // The record alone decides: the test puts no body for this file on disk, yet the matching
        // digest keeps it out of the plan.
        files.SetLocalData(list[Common]);
        files.SetLocalData(new ResourceData { FileName = Small, MD5 = "old", Length = 1 });
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath + Small)!);
        File.WriteAllText(DataPath + Small, "old");

        var queue = NewQueue(2, files, list);

        // Three files are listed and one is up to date, so two are planned: the outdated one and
        // the one without a record.
        Assert.Equal(list.Count - 1, queue.MaxDownloadCount);
        // Planning, which NewQueue does, deletes the outdated body; no download has started at
        // this point.
        Assert.False(File.Exists(DataPath + Small));
        RunDownloads(queue);
        Assert.Empty(Servers.Cdns[0].Requests.Named(Common));
        Assert.Equal(CdnBytes(Small), File.ReadAllBytes(DataPath + Small));
        queue.Release();
        files.Close();
    }

    /// <summary>
    /// The rows climb out at the start, climb out from a sub-folder, are rooted, use a backslash,
    /// or hold a control character. The last is refused for its character, although it names no
    /// other folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.assetpk")]
    [InlineData("ui/../../escape.assetpk")]
    [InlineData("/tmp/escape.assetpk")]
    [InlineData("ui\\escape.assetpk")]
    [InlineData("ui/esc\u0001ape.assetpk")]
    public void A_name_that_would_leave_the_data_folder_is_refused(string name)
    {
        // The added line is well formed as name, digest and length, so only its name can be the
        // reason it is dropped. Trimming the final line break first avoids a blank line before it.
        string text = Built.ServerList.TrimEnd('\n') + "\n" + name + "|" + new string('a', 32) + "|10\n";
        var parsed = ResourceData.GetResourceDataByFile(text)!;
        Assert.DoesNotContain(name, parsed.Keys);

        // A map that was not parsed from a list is checked again when the jobs are planned.
        var list = ServerList();
        list[name] = new ResourceData { FileName = name, MD5 = new string('a', 32), Length = 10 };
        var queue = NewQueue(2, null, list);
        // The refused entry is still counted in the map: three real files plus one make 4, of
        // which 3 are planned.
        Assert.Equal(list.Count - 1, queue.MaxDownloadCount);
        Assert.Contains(Logs.Errors, e => e.Contains(name, StringComparison.Ordinal) && e.Contains("refused", StringComparison.Ordinal));
        queue.Release();
    }

    /// <summary>
    /// A setting of 0 counts as 1. On 8 processors a setting of 3 gives 24, unless
    /// MAX_PARALLEL_DOWNLOADS is lower.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(100, 100)]
    public void Parallel_downloads_are_threads_per_processor_times_processors_up_to_the_cap(int perProcessor, int factor)
    {
        var queue = new DownloadQueue();
        queue.Configure(new PackageConfig { ThreadCountPerProcessor = perProcessor });
        Assert.Equal(Math.Min(DownloadQueue.MAX_PARALLEL_DOWNLOADS, factor * Environment.ProcessorCount), queue.MaxDownloadThread);
        // Configuring again replaces the earlier figure, and a null configuration means one
        // download per processor.
        queue.Configure(null);
        Assert.Equal(Math.Min(DownloadQueue.MAX_PARALLEL_DOWNLOADS, Environment.ProcessorCount), queue.MaxDownloadThread);
    }

    /// <summary>
    /// Kinds 0 and 7 both end up with the raw client, but only 7 logs an error.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(DGWebClient), false)]
    [InlineData(1, typeof(QXWebClient), false)]
    [InlineData(2, typeof(DGWebClient), false)]
    [InlineData(7, typeof(DGWebClient), true)]
    public void The_configured_client_kind_is_created_and_an_unknown_kind_falls_back_to_the_raw_client(int kind, Type type, bool logged)
    {
        var queue = new DownloadQueue();
        queue.Configure(new PackageConfig { WebClientType = kind });
        var client = queue.GetWebClient("http://127.0.0.1/a", "a", 1);
        Assert.IsType(type, client);
        // The queue's own TimeOut is left alone here, so the default goes to both limits of the
        // client.
        Assert.Equal(DownloadQueue.DOWNLOAD_TIMEOUT, client.TimeOut);
        Assert.Equal(DownloadQueue.DOWNLOAD_TIMEOUT, client.ReadWriteTimeOut);
        Assert.Equal(logged, Logs.Errors.ToList().Contains("创建WebClient失败"));

        // A pooled client comes back for the next file with its count reset.
        client.BytesReceived = 55;
        queue.RecycleWebClient(client);
        var again = queue.GetWebClient("http://127.0.0.1/b", "b", 2);
        Assert.Same(client, again);
        Assert.Equal(("http://127.0.0.1/b", "b", 2L, 0L), (again.Url, again.FileName, again.Length, again.BytesReceived));
        queue.Release();
    }

    [Fact]
    public void A_result_no_running_job_waits_for_is_dropped_and_its_client_pooled()
    {
        var queue = new DownloadQueue();
        // The client is taken straight from the queue without a job, so its result matches nothing
        // that is running.
        var stray = queue.GetWebClient("http://127.0.0.1/x", "x", 1);
        queue.ProgressDone(stray, new System.ComponentModel.AsyncCompletedEventArgs(null, false, null));
        // HandleResults answers false on the pass that still had a result to take, and true once
        // there is none left.
        Assert.False(queue.HandleResults());
        Assert.Contains(stray, queue.PooledClients);
        Assert.True(queue.HandleResults());
        queue.Release();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Release_while_downloads_hang_ends_every_client_and_leaves_no_staged_body(int kind)
    {
        Servers.Cdns[0].Faults.Set(FaultTable.AnyPath, FaultKind.Hang);
        var queue = NewQueue(kind);
        // A long limit, so that it is Release and not a timeout that ends the hanging clients.
        queue.TimeOut = 60000;
        queue.StartJobs();
        // Waits until the parallel requests have reached the server, at most one for each of the
        // three files, so Release meets clients in the middle of a transfer.
        Assert.True(RunUntil(() => Servers.Cdns[0].Requests.Count >= Math.Min(queue.MaxDownloadThread, ServerList().Count)));
        Assert.True(queue.RunningCount > 0);

        queue.Release();

        Assert.Equal(0, queue.RunningCount);
        Assert.Empty(queue.PooledClients);
        Assert.True(queue.HandleResults());
        // Release does not wait for the clients' threads; each removes what it was writing as it ends.
        Assert.True(RunUntil(() => !Leftovers().Any()), "a staged or temporary body was left");
        // Clients that ended after Release must not have left a result behind for a later pass.
        Assert.True(queue.HandleResults());
    }

    [Fact]
    public void Addresses_on_the_first_cdn_and_none_without_one()
    {
        // Neither Configure nor Plan is called: the address is built from AppConst.mPackageConfig,
        // which is why it still works after Release and turns empty once that is null.
        var queue = new DownloadQueue();
        Assert.Equal(Servers.CdnUrls[0] + "ui/a.assetpk", queue.GetResFileWebUrl("ui/a.assetpk", false));
        // Here v holds the digits that change, unlike a wrapped retry, where v is the resource
        // version and r holds the digits.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(Servers.CdnUrls[0]) + @"ui/a\.assetpk\?v=\d{14}\d+$", queue.GetResFileWebUrl("ui/a.assetpk", true));
        queue.Release();
        Assert.Matches(@"\?v=\d{14}\d+$", queue.GetResFileWebUrl("b", true));
        AppConst.mPackageConfig = null;
        Assert.Equal("", queue.GetResFileWebUrl("b", true));
    }

    [Fact]
    public void The_driver_scripts_reach_answers_the_same_addresses_and_none_without_a_cdn()
    {
        // GameManager is created as a scene component and has to give the same answers as the
        // queue, without any queue being set up by the test.
        var game = new Engine.SceneObject("GameManager").AddComponent<GameManager>();
        Assert.Equal(Servers.CdnUrls[0] + "ui/a.assetpk", game.GetResFileWebUrl("ui/a.assetpk", false));
        Assert.Matches(@"\?v=\d{14}\d+$", game.GetResFileWebUrl("ui/a.assetpk", true));
        AppConst.mPackageConfig = null;
        Assert.Equal("", game.GetResFileWebUrl("ui/a.assetpk", false));
        Assert.Equal("", game.GetResFileWebUrl("ui/a.assetpk", true));
    }
}
