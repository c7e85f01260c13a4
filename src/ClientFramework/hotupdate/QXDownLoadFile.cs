using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>
/// One file to download: it starts on the first CDN with the plain address, moves to the next CDN
/// after the configured number of failures, and after the last CDN wraps back to the first with a
/// cache-busting query that it keeps from then on.
/// </summary>
public class QXDownLoadFile
{
    /// <summary>Address of the current attempt; the running-job key while the job runs.</summary>
    public string url;
    /// <summary>Target path: data folder + file name.</summary>
    public string file;
    /// <summary>The file name as in the server list.</summary>
    public string shortFile;
    public long length;
    public IQXWebClient? client;
    public int errorCount;
    public int cdnIndex;
    public bool forceback;

    public QXDownLoadFile(string url, string file, string shortFile, long length)
    {
        this.url = url;
        this.file = file;
        this.shortFile = shortFile;
        this.length = length;
    }

    /// <summary>Where the body is received and checked before it takes the target's place.</summary>
    public string StagingFile => file + DownloadQueue.STAGING_FILE_EX;

    public int GetCDNIndex() => cdnIndex;

    /// <summary>Counts a failed or corrupt attempt and switches the CDN when due.</summary>
    public void OnError()
    {
        var config = AppConst.mPackageConfig;
        if (config == null)
            return;
        var cdns = config.CDNUptURL;
        errorCount++;
        if (errorCount < config.CDNErrorCount)
            return;
        errorCount = 0;
        cdnIndex++;
        if (cdns == null || cdns.Length == 0)
        {
            cdnIndex = 0;
            return;
        }
        if (cdnIndex >= cdns.Length)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "文件{0}切换CDN到达最后一个，切回第一个CDN地址重新下载", shortFile));
            cdnIndex = 0;
            forceback = true;
        }
        string cdn = cdns[cdnIndex] ?? "";
        string old = url;
        url = forceback
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}?v={2}&r={3}", cdn, shortFile, UrlQuery.Escape(AppConst.ResVersion), GetRandomString())
            : string.Format(CultureInfo.InvariantCulture, "{0}{1}", cdn, shortFile);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "切换CDN：{0}，文件：{1}，老地址{2}，新地址{3}", cdn, shortFile, old, url));
    }

    /// <summary>The local time "yyyyMMddHHmmss" and a random number, for cache-busting queries.</summary>
    public string GetRandomString() => ContentAddress.GetRandomString();
}
