using System.Collections;
using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>
/// Fetches the server's file list for the content check: the CDNs are tried in order, each with its
/// tries and the retry-or-quit popup when they are used up, and a list is accepted only when its
/// digest matches the configured one (any list when none is configured); a list with another digest
/// counts as a failed try, and a CDN whose every try gave such a list is passed over. A body that holds no valid
/// entry (an error page, say) is a failed try, never an empty list. Requests run off the main thread
/// while the task waits.
/// </summary>
public static class FilesListFetcher
{
    /// <summary>Tries per CDN before the player is asked.</summary>
    public const int MAX_TRY_COUNT = 10;

    /// <summary>
    /// Ends by calling <paramref name="callBack"/> with the accepted list, or with null when no CDN's
    /// list matched the digest. Without a package configuration, or once the player chose to quit, it
    /// ends without calling back. <paramref name="randomString"/> gives the cache-busting query value;
    /// <paramref name="quit"/> is the popup's quit button (the application quits when none is given).
    /// </summary>
    public static IEnumerator DownloadFilesText(Action<string?> callBack, Func<string> randomString, Action? quit = null)
    {
        var config = AppConst.mPackageConfig;
        if (config == null)
        {
            Log.Error("DownloadFilesText appConstConfig 为空");
            yield break;
        }
        string[] cdns = (config.CDNUptURL ?? Array.Empty<string>()).ToArray();
        string wanted = (config.FilesMD5 ?? "").Trim();
        foreach (string cdn in cdns)
        {
            string url = string.Format(CultureInfo.InvariantCulture, "{0}{1}?random={2}", cdn, GameManager.MAIN_FILE_NAME, randomString());
            string? text = null;
            bool refused = false;
            // A list with the wrong digest is a failed try of this CDN: one corrupted answer is fetched again.
            yield return DownloadCoroutine(url, MAX_TRY_COUNT, t => text = t, quit, t => DigestMatches(t, wanted, url), () => refused = true);
            if (!string.IsNullOrEmpty(text))
            {
                callBack(text);
                Log.Info("files.txt:" + url);
                yield break;
            }
            if (!refused)
                yield break;
            Point("1021");
        }
        Point("1022");
        callBack(null);
        yield return null;
    }

    static bool DigestMatches(string text, string wanted, string url)
    {
        if (wanted.Length == 0 || string.Equals(wanted, Util.md5(text), StringComparison.OrdinalIgnoreCase))
            return true;
        Log.Error(url + "MD5不对");
        return false;
    }

    /// <summary>
    /// Series of <paramref name="tryCount"/> GETs one second (and a frame) apart until one gives a list
    /// that <paramref name="accept"/> takes; between series the retry-or-quit popup. A series in which
    /// every try gave a list that was not taken ends with <paramref name="refused"/> instead of the popup.
    /// After "quit" the callback is not called.
    /// </summary>
    public static IEnumerator DownloadCoroutine(string url, int tryCount, Action<string> callBack, Action? quit = null,
        Func<string, bool>? accept = null, Action? refused = null)
    {
        while (true)
        {
            int refusals = 0;
            for (int attempt = 1; attempt <= tryCount; attempt++)
            {
                string? text = null;
                yield return TryDownload(url, t => text = t);
                if (!string.IsNullOrEmpty(text))
                {
                    if (accept == null || accept(text))
                    {
                        callBack(text);
                        yield break;
                    }
                    refusals++;
                }
                if (attempt < tryCount)
                {
                    yield return Wait.Seconds(1f);
                    yield return null;
                }
            }
            if (refusals == tryCount && refused != null)
            {
                refused();
                yield break;
            }
            bool? retry = null;
            LauncherPopups.ShowRetryOrQuit(() => retry = true, () => retry = false);
            while (retry == null)
                yield return null;
            if (retry == false)
            {
                (quit ?? Application.Quit)();
                yield break;
            }
        }
    }

    /// <summary>One GET of the list; the text, or null for a failure or a body without any valid entry.</summary>
    public static IEnumerator TryDownload(string url, Action<string?> callBack)
    {
        var request = HttpTextFetcher.Get(url);
        yield return request;
        if (request.Error != null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DownloadCoroutine Error:{0},Url:{1}", request.Error, url));
            callBack(null);
            yield break;
        }
        string? text = request.Result;
        if (!string.IsNullOrEmpty(text) && ResourceData.GetResourceDataByFile(text) is not { Count: > 0 })
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DownloadCoroutine Error:{0},Url:{1}", "the answer holds no valid files list entry", url));
            text = null;
        }
        callBack(text);
    }

    static void Point(string code)
    {
        var records = ClientRunningRecordManager.GetInstance();
        if (records != null)
            records.SendPoint("5", code, "");
    }
}
