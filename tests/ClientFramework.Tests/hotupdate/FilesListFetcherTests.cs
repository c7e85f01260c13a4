/*
 * Drives the FilesListFetcher coroutine against local servers whose answers, faults and request
 * logs the tests control. A test sets the package configuration or a fault, runs FetchCounted to
 * its end with RunTask or in stages with StartTask and RunUntil, then checks the answer, the
 * requests per CDN and the reported points. The two kinds of failure part ways: lists with the
 * wrong digest lead on to the next CDN and finally to a null answer, while a CDN that gives no
 * list at all is kept and a popup asks the player.
 */
using System.Text;
using ClientFramework;
using DevServer;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>The server's file list fetched across the CDNs: digest checks, tries, the retry-or-quit popup and answers that are not lists.</summary>
public sealed class FilesListFetcherTests : DownloadTest
{
    /// <summary>
    /// Null both before an answer and after a null answer; only the call count tells the two apart.
    /// </summary>
    string? text;
    int calls;

    System.Collections.IEnumerator FetchCounted(Action? quit = null) => Fetch(t => { text = t; calls++; }, quit);

    [Fact]
    public void Without_a_configured_digest_the_first_list_is_taken_from_a_cache_busting_address()
    {
        RunTask(FetchCounted());
        Assert.Equal(Built.ServerList, text);
        var request = Assert.Single(Servers.Cdns[0].Requests.Named("files.txt"));
        Assert.Equal("r1", request.Query("random"));
        Assert.Empty(Servers.Cdns[1].Requests.Snapshot());
        Assert.Empty(Points());
    }

    [Fact]
    public void A_list_matching_only_on_the_second_cdn_is_taken_there_after_one_refusal()
    {
        string other = "ui/other.assetpk|" + new string('1', 32) + "|5\n";
        using var first = new ScriptedHttpServer($"HTTP/1.1 200 OK\r\nContent-Length: {other.Length}\r\n\r\n{other}");
        AppConst.mPackageConfig!.CDNUptURL = new[] { first.BaseUrl, Servers.CdnUrls[0] };
        // The digest is configured in upper case while Util.md5 gives lower case, so a match here
        // also shows that the comparison ignores case.
        AppConst.mPackageConfig.FilesMD5 = Util.md5(Built.ServerList).ToUpperInvariant();

        RunTask(FetchCounted());

        Assert.Equal(Built.ServerList, text);
        // One 1021 stands for the CDN that was given up, not for a single bad try: a lone
        // corrupted list sends no point, and two exhausted CDNs send two.
        Assert.Equal(new[] { "1021" }, Points());
        Assert.Contains(Logs.Errors, e => e == first.BaseUrl + "files.txt?random=r1MD5不对");
    }

    [Fact]
    public void When_no_cdn_has_the_configured_digest_on_any_try_the_answer_is_none()
    {
        AppConst.mPackageConfig!.FilesMD5 = new string('0', 32);
        RunTask(FetchCounted(), dt: 0.25f);
        // The callback does run, once, with null. That differs from quitting, where it is not
        // called.
        Assert.Equal(1, calls);
        Assert.Null(text);
        Assert.Equal(new[] { "1021", "1021", "1022" }, Points());
        Assert.All(Servers.Cdns, c => Assert.Equal(FilesListFetcher.MAX_TRY_COUNT, c.Requests.Named("files.txt").Count));
        Assert.Empty(Popups.All);
    }

    [Fact]
    public void One_corrupted_list_is_a_failed_try_and_the_same_cdn_is_asked_again()
    {
        AppConst.mPackageConfig!.FilesMD5 = Util.md5(Built.ServerList);
        // The fault is used up after one request, so the second try on the same CDN gets the
        // intact list and its digest matches.
        Servers.Cdns[0].Faults.Set("files.txt", FaultKind.Corrupt, times: 1);

        RunTask(FetchCounted(), dt: 0.25f);

        Assert.Equal(Built.ServerList, text);
        Assert.Equal(2, Servers.Cdns[0].Requests.Named("files.txt").Count);
        Assert.Empty(Servers.Cdns[1].Requests.Snapshot());
        Assert.Empty(Points());
        Assert.Single(Logs.Errors, e => e.EndsWith("MD5不对", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_sent_slowly_completes_when_each_read_comes_within_the_time_out()
    {
        // The body takes about a second in pieces a tenth of a second apart; the read time-out is shorter than the whole.
        Servers.Cdns[0].SlowBytesPerSecond = Math.Max(10, Encoding.UTF8.GetByteCount(Built.ServerList));
        // Half a second lies between the gap of a tenth and the total of about one second, so the
        // fetch passes only if the limit restarts with each read. The floor of 10 bytes a second
        // leaves at least one byte for each tenth.
        HttpTextFetcher.ReadTimeoutMs = 500;
        Servers.Cdns[0].Faults.Set("files.txt", FaultKind.Slow);

        RunTask(FetchCounted());

        Assert.Equal(Built.ServerList, text);
        Assert.Single(Servers.Cdns[0].Requests.Named("files.txt"));
    }

    [Theory]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.NotFound)]
    [InlineData(FaultKind.Html)]
    [InlineData(FaultKind.Empty)]
    [InlineData(FaultKind.Close)]
    public void A_cdn_that_gives_no_list_is_tried_ten_times_then_the_player_retries_on_the_same_cdn(FaultKind fault)
    {
        // Without a times argument the fault lasts until it is cleared, so both rounds below fail
        // completely.
        Servers.Cdns[0].Faults.Set("files.txt", fault);
        var task = Sdk.StartTask(FetchCounted());

        Assert.True(RunUntil(() => Popups.Open != null, 60));
        Assert.Equal(FilesListFetcher.MAX_TRY_COUNT, Servers.Cdns[0].Requests.Named("files.txt").Count);
        Assert.Empty(Servers.Cdns[1].Requests.Snapshot());
        Assert.Equal(0, calls);

        Popups.PressLeft();
        Assert.True(RunUntil(() => Popups.Open != null, 60));
        // The count doubles only if the press closed the first popup and a whole new round ran; a
        // popup left open would have ended the wait at once.
        Assert.Equal(2 * FilesListFetcher.MAX_TRY_COUNT, Servers.Cdns[0].Requests.Named("files.txt").Count);

        // Cleared before the press, so the third round succeeds on its first try: 10 + 10 + 1 = 21
        // requests.
        Servers.Cdns[0].Faults.Clear("files.txt");
        Popups.PressLeft();
        Assert.True(RunUntil(() => !task.IsRunning, 60));
        Assert.Equal(Built.ServerList, text);
        Assert.Equal(2 * FilesListFetcher.MAX_TRY_COUNT + 1, Servers.Cdns[0].Requests.Named("files.txt").Count);
    }

    [Fact]
    public void Quit_in_the_popup_ends_the_fetch_without_an_answer()
    {
        Servers.Cdns[0].Faults.Set("files.txt", FaultKind.Html);
        bool quit = false;
        var task = Sdk.StartTask(FetchCounted(() => quit = true));
        Assert.True(RunUntil(() => Popups.Open != null, 60));
        Popups.PressRight();
        Assert.True(RunUntil(() => !task.IsRunning, 10));
        Assert.True(quit);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_hanging_cdn_fails_each_try_at_the_time_out()
    {
        HttpTextFetcher.AnswerTimeoutMs = 200;
        // Three hanging tries and a fourth that is answered stay below the limit of tries, hence
        // four requests and no popup.
        Servers.Cdns[0].Faults.Set("files.txt", FaultKind.Hang, times: 3);
        RunTask(FetchCounted());
        Assert.Equal(Built.ServerList, text);
        Assert.Equal(4, Servers.Cdns[0].Requests.Named("files.txt").Count);
        Assert.Empty(Popups.All);
    }

    [Fact]
    public void Without_a_package_configuration_nothing_is_fetched()
    {
        AppConst.mPackageConfig = null;
        RunTask(FetchCounted());
        // The task ends with only an error in the log, so a caller waiting for the callback gets
        // no signal in this case.
        Assert.Equal(0, calls);
        Assert.Contains("DownloadFilesText appConstConfig 为空", Logs.Errors);
        Assert.Empty(Servers.Cdns[0].Requests.Snapshot());
    }
}
